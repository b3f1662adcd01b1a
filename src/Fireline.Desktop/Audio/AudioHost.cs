namespace Fireline.Desktop.Audio;

/// <summary>Plays the engine's audio model through Raylib. (Lands with the audio backend.)</summary>
public static class AudioHost
{
    public static void Start(Fireline.Engine.Engine engine, bool headless) { }
    public static void Update(Fireline.Engine.Engine engine) { }
    public static void Stop() { }
}
