using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Plays the engine's sources through one raylib stereo stream, refilled from the main thread with
/// <see cref="AudioSystem.Mix"/>. With no device it logs one warning and the engine keeps its silent clock.
/// </summary>
public sealed unsafe class AudioMixer : IDisposable
{
    public const int Rate = 44100;
    const int Block = 1024;
    AudioStream _stream;
    bool _ready;
    readonly float[] _buffer = new float[Block * 2];

    public bool ready => _ready;

    public void Start(bool enable)
    {
        if (!enable) { Log.Info("Audio is off (--mute)"); return; }
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Warning("No audio device: the game runs without sound");
                return;
            }
            Raylib.SetAudioStreamBufferSizeDefault(Block);
            _stream = Raylib.LoadAudioStream(Rate, 32, 2);
            Raylib.PlayAudioStream(_stream);
            _ready = true;
        }
        catch (Exception e)
        {
            Log.Warning($"No audio device ({e.Message}): the game runs without sound");
        }
    }

    /// <summary>Called once per frame after the engine ran: tops up the stream and lets the mixer own play positions.</summary>
    public void Pump()
    {
        var sys = Engine.GetSystem<AudioSystem>();
        if (!_ready) return;
        if (sys == null) return;
        sys.deviceDriven = true;
        int guard = 0;
        while (Raylib.IsAudioStreamProcessed(_stream) && guard++ < 4)
        {
            Array.Clear(_buffer);
            sys.Mix(_buffer, Block, Rate);
            for (int i = 0; i < _buffer.Length; i++)
            {
                // Soft clip: many loud sources together bend instead of cracking.
                float x = _buffer[i];
                _buffer[i] = x > 1f || x < -1f ? MathF.Tanh(x) : x;
            }
            fixed (float* p = _buffer) Raylib.UpdateAudioStream(_stream, p, Block);
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _ready = false;
    }
}
