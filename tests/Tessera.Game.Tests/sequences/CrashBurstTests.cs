/*
 * Sets off a row of five charges in a headless world and records the frame at which each one is
 * hidden. The gaps between those frames check the delay, and the effects nested under the charges
 * must go on playing after their parents vanish.
 */
using Tessera.Engine.Rendering;
using Tessera.Engine.Scene;

namespace Tessera.Game.Tests.Sequences;

public class CrashBurstTests
{
    [Fact]
    public void Each_charge_bursts_in_turn_a_delay_apart_leaving_its_effect_playing_as_it_vanishes()
    {
        using var t = new TestWorld();
        var ids = Enumerable.Range(0, 5).ToArray();
        string charges0 = string.Join(", ", ids.Select(i => $"{{ref: charge{i}}}"));
        // Each effect starts as a child of its charge and does not play by itself, so playing
        // later proves that the burst started it.
        string children = string.Join(", ", ids.Select(i => $"{{id: charge{i}, children: [{{id: effect{i}, components: {{ParticleEmitter: {{playOnEnable: false}}}}}}]}}"));
        t.Load($"- {{id: rig, components: {{TrainCrashAnimationEvents: {{SecondTNTs: [{charges0}]}}}}, children: [{children}]}}\n");
        var bursts = t.Get<TrainCrashAnimationEvents>("rig");
        var charges = ids.Select(i => t.Scene.Find("charge" + i)!).ToArray();
        var effects = ids.Select(i => t.Get<ParticleEmitter>("effect" + i)).ToArray();
        t.Frames();

        bursts.Demolish2();
        var goneAt = new int[charges.Length];
        for (int frame = 0; frame <= 40; frame++)
        {
            for (int i = 0; i < charges.Length; i++)
                if (goneAt[i] == 0 && !charges[i].ActiveSelf) goneAt[i] = frame + 1;
            // Storing frame + 1 keeps 0 free to mean "not gone yet".
            t.Frames();
        }
        // 0.12 s apart at 60 frames a second (a wait ends on the frame after it ran out): seven or eight frames.
        for (int i = 1; i < charges.Length; i++) Assert.InRange(goneAt[i] - goneAt[i - 1], 7, 8);
        // Four gaps of seven or eight frames add up to 28 to 32.
        Assert.InRange(goneAt[^1] - goneAt[0], 28, 32);
        foreach (var effect in effects)
        {
            Assert.True(effect.IsPlaying);
            Assert.True(effect.SceneObject.ActiveInHierarchy); // out from under its hidden charge
        }
    }
}
