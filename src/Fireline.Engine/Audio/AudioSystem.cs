namespace Fireline.Engine;

/// <summary>Listener, mixer and playing sources; the host's backend makes them heard. (Filled in by the audio model.)</summary>
public sealed class AudioSystem
{
}
