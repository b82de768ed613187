using Scopefall.Engine;

namespace Scopefall.Game;

/// <summary>The level music: starts on its first frame and can switch to the second track.</summary>
public sealed class ingame_music : Component
{
    public AudioClip? clip1, clip2;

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
        _source.Clip = i == 1 ? clip1 : clip2;
        _source.Play();
    }
}
