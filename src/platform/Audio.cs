namespace CastleKeys.Platform;

/// <summary>
/// A source of sound on an object: one clip that plays (and may loop), plus one-shot clips that are started and
/// forgotten. Volume changes reach the playing clip at once.
/// </summary>
public sealed class AudioSource : Component
{
    private int _voice;
    private float _volume = 1f;
    private bool _loop;

    public AudioClip? Clip { get; set; }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != 0) Device.SetLoop(_voice, value);
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) Device.SetVolume(_voice, _volume);
        }
    }

    public bool PlayOnStart { get; set; }

    public bool IsPlaying => _voice != 0 && Device.IsPlaying(_voice);

    private IAudioDevice Device => Engine.Host.Audio;

    public override void Start()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Plays <see cref="Clip"/> from its start, replacing what this source was playing.</summary>
    public void Play()
    {
        Stop();
        if (Clip is null) return;
        _voice = Device.Play(Clip, _volume, _loop);
    }

    public void Stop()
    {
        if (_voice != 0) Device.Stop(_voice);
        _voice = 0;
    }

    public void PlayOneShot(AudioClip clip, float volume = 1f) => Device.Play(clip, Math.Clamp(volume, 0f, 1f) * _volume, false);

    public override void OnDisable() => Stop();

    protected internal override Component CloneFor()
    {
        var copy = (AudioSource)base.CloneFor();
        copy._voice = 0;
        return copy;
    }
}
