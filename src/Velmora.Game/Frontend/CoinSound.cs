using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.Foundation;

namespace Velmora.Game.Frontend;

/// <summary>The purchase sounds of the menu: 0 the coin sound, 1 the paint sound.</summary>
public sealed class CoinSound : Component, IPurchaseSound
{
    public AudioClip? coinClip { get; set; }
    public AudioClip? paintClip { get; set; }

    /// <summary>The clip of the last purchase sound played, if any.</summary>
    public AudioClip? lastPlayed { get; private set; }

    protected override void OnCreate()
    {
        coinClip ??= Synth.Coin();
        paintClip ??= Synth.Beep(660f, 0.25f);
        if (GetComponent<AudioSource>() == null) AddComponent<AudioSource>().PlayOnAwake = false;
    }

    /// <summary>Plays one purchase sound; any other value than 0 or 1 plays nothing.</summary>
    public void purchase(int which)
    {
        var clip = which switch { 0 => coinClip, 1 => paintClip, _ => null };
        if (clip == null) return;
        GetComponent<AudioSource>()?.PlayOneShot(clip);
        lastPlayed = clip;
    }
}
