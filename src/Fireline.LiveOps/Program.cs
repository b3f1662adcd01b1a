// The live-ops server on its own: `dotnet run --project src/Fireline.LiveOps`.
Console.WriteLine("Fireline live-ops server: not built yet");
