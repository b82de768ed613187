using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>The level music: starts on its first frame and can switch to the second track.</summary>
public sealed class ingame_music : Component
{
    public AudioClip? clip1, clip2;
    /// <summary>Where the second track comes from when it is first needed, if <see cref="clip2"/> is not set.</summary>
    public Func<AudioClip?>? clip2_later;

    private AudioSource? _source;

    protected override void Awake() => _source = GetComponent<AudioSource>();

    protected override void Start()
    {
        if (_source == null) return;
        _source.Clip ??= clip1;
        if (!_source.IsPlaying) _source.Play();
    }

    public void change_music(int i)
    {
        if (_source == null) return;
        _source.Stop();
        if (i != 1) clip2 ??= clip2_later?.Invoke();
        _source.Clip = i == 1 ? clip1 : clip2;
        _source.Play();
    }
}
