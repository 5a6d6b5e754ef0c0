using System.Collections;
using Tessera.Engine.Content;
using Tessera.Engine.Rendering;
using Tessera.Engine.Routines;
using Tessera.Engine.Scene;

/// <summary>
/// Bursts of the crash, called by its animation: each charge plays the effect of its first child (the first set
/// with its sound too), lets the effect go on by itself and vanishes, one after another.
/// </summary>
public sealed class TrainCrashAnimationEvents : Component
{
    [DataField] public SceneObject[] FirstTNTs = [];
    [DataField] public SceneObject[] SecondTNTs = [];
    [DataField] public SceneObject[] ThirdTNTs = [];
    [DataField] public float demolishDelay = 0.12f;

    public void Demolish() => StartRoutine(Burst(FirstTNTs, withSound: true));

    public void Demolish2() => StartRoutine(Burst(SecondTNTs, withSound: false));

    public void Demolish3() => StartRoutine(Burst(ThirdTNTs, withSound: false));

    private IEnumerator Burst(SceneObject[] charges, bool withSound)
    {
        var wait = new WaitForSeconds(demolishDelay);
        foreach (var charge in charges)
        {
            if (charge == null) continue;
            if (charge.Transform.ChildCount > 0)
            {
                var effect = charge.Transform.GetChild(0);
                var audio = withSound ? effect.SceneObject.GetComponent<ParticleWithAudio>() : null;
                if (audio != null) audio.Play();
                else effect.SceneObject.GetComponent<ParticleEmitter>()?.Play();
                // Out from under the charge, so hiding it leaves the effect playing.
                effect.SetParent(charge.Transform.Parent, worldPositionStays: true);
            }
            charge.SetActive(false);
            yield return wait;
        }
    }
}
