using Fireline.Desktop.Logging;
using Raylib_cs;
using Debug = Fireline.Engine.Debug;
using GameEngine = Fireline.Engine.Engine;

namespace Fireline.Desktop.Input;

/// <summary>
/// Plays the engine's <see cref="Fireline.Engine.Rumble"/> on the first pad through the window library's vibration
/// call. Levels are sent when they change, and again before the last send runs out while a pulse lasts, so the
/// motors follow the fade without a call every frame. A window library that cannot drive the motors says so once;
/// after that nothing is sent.
/// </summary>
internal sealed class PadRumblePlayer
{
    /// <summary>Each send runs this long; a pulse still going is sent again before then.</summary>
    private const float SendSeconds = 0.12f;
    private const float ResendAfter = 0.08f;
    private const float LevelStep = 0.04f;

    private float _low, _high, _sinceSend;
    private bool _playing, _unavailable;

    public void AfterTick(GameEngine engine, float realSeconds)
    {
        if (_unavailable) return;
        _sinceSend += realSeconds;
        bool pad = Raylib.IsGamepadAvailable(0);
        float low = pad ? engine.Rumble.LowMotor : 0f, high = pad ? engine.Rumble.HighMotor : 0f;
        if (low <= 0f && high <= 0f)
        {
            if (_playing && pad) Send(0f, 0f, 0f);
            _playing = false;
            return;
        }
        bool changed = MathF.Abs(low - _low) >= LevelStep || MathF.Abs(high - _high) >= LevelStep;
        if (_playing && !changed && _sinceSend < ResendAfter) return;
        Send(low, high, SendSeconds);
        _playing = true;
    }

    /// <summary>Lets the motors go (the window is closing).</summary>
    public void Stop()
    {
        if (_playing && !_unavailable && Raylib.IsGamepadAvailable(0)) Send(0f, 0f, 0f);
        _playing = false;
    }

    private void Send(float low, float high, float seconds)
    {
        _low = low;
        _high = high;
        _sinceSend = 0f;
        Raylib.SetGamepadVibration(0, low, high, seconds);
        if (!RaylibLog.VibrationUnavailable) return;
        _unavailable = true;
        Debug.Log(PadTexts.RumbleUnavailable);
    }
}
