using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.Game.Vehicle;

// The car's one-shot sources (impacts, suspension bumps): a few copies of the template made once and played
// again and again, so hitting things while driving allocates nothing.
public sealed partial class VehicleAudio
{
    /// <summary>One-shot sources a car keeps. A burst beyond it cuts short the sound nearest its end.</summary>
    public const int OneShotSources = 6;

    private readonly AudioSource?[] _oneShots = new AudioSource?[OneShotSources];
    private readonly double[] _oneShotEnds = new double[OneShotSources];

    /// <summary>One-shot sources whose clip has not finished yet.</summary>
    public int OneShotsBusy
    {
        get
        {
            var busy = 0;
            for (var i = 0; i < OneShotSources; i++)
                if (_oneShots[i].IsAlive() && _oneShotEnds[i] > Time.Now) busy++;
            return busy;
        }
    }

    /// <summary>Makes the missing one-shot sources from the template now, rather than at the first impact.</summary>
    public void FillOneShots()
    {
        if (!audioClipTemplate.IsAlive()) return;
        for (var i = 0; i < OneShotSources; i++)
            if (!_oneShots[i].IsAlive()) MakeOneShot(i);
    }

    /// <summary>
    /// The slot to play the next one-shot on: a free source, else a missing one made from the template, else
    /// the busy one that ends first. -1 without a template.
    /// </summary>
    private int TakeOneShot()
    {
        if (!audioClipTemplate.IsAlive()) return -1;
        var now = Time.Now;
        int missing = -1, soonest = -1;
        for (var i = 0; i < OneShotSources; i++)
        {
            if (!_oneShots[i].IsAlive())
            {
                if (missing < 0) missing = i;
                continue;
            }
            if (_oneShotEnds[i] <= now) return i;
            if (soonest < 0 || _oneShotEnds[i] < _oneShotEnds[soonest]) soonest = i;
        }
        if (missing >= 0)
        {
            MakeOneShot(missing);
            return missing;
        }
        return soonest;
    }

    private void MakeOneShot(int slot)
    {
        var template = audioClipTemplate!;
        var copy = SceneObject.Instantiate(template.Object, template.Transform.Parent);
        copy.Name = template.Object.Name + " " + slot;
        _oneShots[slot] = copy.GetComponent<AudioSource>();
        _oneShotEnds[slot] = 0;
    }

    /// <summary>The one-shot sources go with the car's sounds.</summary>
    private void ReleaseOneShots()
    {
        for (var i = 0; i < OneShotSources; i++)
        {
            if (_oneShots[i].IsAlive()) Destroy(_oneShots[i]!.Object);
            _oneShots[i] = null;
            _oneShotEnds[i] = 0;
        }
    }
}
