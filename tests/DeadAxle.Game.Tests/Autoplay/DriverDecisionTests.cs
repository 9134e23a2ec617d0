using System.Numerics;
using DeadAxle.Engine.Core;
using DeadAxle.Game.Autoplay;
using DeadAxle.Game.Gameplay;

namespace DeadAxle.Game.Tests.Autoplay;

public class TargetChooserTests
{
    static readonly World W = new();
    static readonly GameObject A = W.CreateObject("A"), B = W.CreateObject("B");

    static TargetOption Z(GameObject o, float cost) => new(o, Vector3.Zero, TargetKind.Zombie, cost);

    [Theory]
    // current A at 20; rival B at what cost, after how long: does it switch?
    [InlineData(15f, 5.0, false)]  // better, but not by the margin
    [InlineData(13f, 5.0, true)]   // clearly better
    [InlineData(2f, 0.5, false)]   // far better, but A was only just chosen
    public void A_rival_wins_only_when_clearly_better_and_the_current_target_has_been_held(float rival, double after, bool switches)
    {
        var c = new TargetChooser();
        c.Choose(new[] { Z(A, 20f), Z(B, 40f) }, 0.0);
        var now = c.Choose(new[] { Z(A, 20f), Z(B, rival) }, after);
        Assert.Same(switches ? B : A, now.Object);
    }

    [Fact]
    public void A_target_that_goes_away_is_replaced_at_once_and_nothing_left_means_none()
    {
        var c = new TargetChooser();
        c.Choose(new[] { Z(A, 20f), Z(B, 40f) }, 0.0);
        Assert.Same(B, c.Choose(new[] { Z(B, 40f) }, 0.1).Object);
        Assert.Equal(TargetKind.None, c.Choose(Array.Empty<TargetOption>(), 0.2).Kind);
    }

    [Fact]
    public void Two_targets_trading_places_each_look_do_not_swing_the_choice()
    {
        var c = new TargetChooser();
        for (int i = 0; i < 100; i++)
        {
            float wobble = (i % 2 == 0 ? 1f : -1f) * 3f;
            c.Choose(new[] { Z(A, 30f + wobble), Z(B, 30f - wobble) }, i * 0.2);
        }
        Assert.Equal(0, c.Switches);
    }
}

public class RecoveryTests
{
    const float Dt = 1f / 60f;

    static RecoveryAction Run(Recovery r, ref double t, float seconds, bool wants, float speed, float up, bool ready = true)
    {
        var last = RecoveryAction.None;
        for (int i = 0; i < (int)(seconds / Dt); i++, t += Dt)
        {
            var a = r.Step(Dt, t, wants, speed, up, ready);
            if (a != RecoveryAction.None) last = a;
            if (a == RecoveryAction.Reset) return a;
        }
        return last;
    }

    [Fact]
    public void Held_still_it_backs_out_and_after_two_tries_resets_once_then_lets_go_of_the_button()
    {
        var r = new Recovery();
        double t = 0;
        Assert.Equal(RecoveryAction.None, Run(r, ref t, 0.9f, true, 0f, 1f));
        Assert.Equal(RecoveryAction.Reverse, Run(r, ref t, 0.2f, true, 0f, 1f));
        Assert.Equal(RecoveryAction.Reset, Run(r, ref t, 20f, true, 0f, 1f));
        Assert.Equal(Recovery.TriesBeforeReset, r.Reversals);
        Assert.Equal(RecoveryAction.None, r.Step(Dt, t += Dt, true, 0f, 1f, true)); // the press is released
        Assert.Equal(1, r.Resets);
    }

    [Theory]
    [InlineData(true, 0f, -1f, true, RecoveryAction.Reset)]   // on its roof
    [InlineData(true, 0f, -1f, false, RecoveryAction.Reverse)] // on its roof, reset not ready yet: try to rock off
    [InlineData(false, 0f, 1f, true, RecoveryAction.None)]    // parked on purpose
    [InlineData(true, 8f, 1f, true, RecoveryAction.None)]     // moving
    public void What_it_does_in_two_seconds(bool wants, float speed, float up, bool ready, RecoveryAction expected)
    {
        var r = new Recovery();
        double t = 0;
        Assert.Equal(expected, Run(r, ref t, 2f, wants, speed, up, ready));
    }
}

public class PickupNeedsTests
{
    // fuel share, hit points, shielded, kills left (4 hit points each), seconds left
    static CarNeeds N(float fuel = 1f, int hp = 100, bool shielded = false, int kills = 10, float clock = 120f) => new(fuel, hp, 100, shielded, kills, 4, clock, false);

    [Theory]
    [InlineData(PickupType.FuelCan, 0.2f, 100, false, PickupNeeds.Urgent)]   // nearly dry
    [InlineData(PickupType.FuelCan, 1f, 100, false, PickupNeeds.Spare)]      // full: only worth it close by
    [InlineData(PickupType.HealthBox, 1f, 38, false, PickupNeeds.Urgent)]    // the next eight kills cost 32: 38 is too close
    [InlineData(PickupType.HealthBox, 1f, 38, true, PickupNeeds.Wanted)]     // shielded, those kills are free
    [InlineData(PickupType.Shield, 1f, 38, false, PickupNeeds.Urgent)]       // short of health: a shield makes the kills free
    [InlineData(PickupType.FuelCan, 1f, 38, false, PickupNeeds.MakeWay)]     // not needed, but the next draw may be health
    [InlineData(PickupType.Time, 1f, 70, false, PickupNeeds.Wanted)]         // health wanted: clear it for the next draw
    public void What_a_trip_to_a_pickup_is_worth(PickupType type, float fuel, int hp, bool shielded, float factor)
        => Assert.Equal(factor, PickupNeeds.Factor(type, N(fuel, hp, shielded)));

    [Fact]
    public void The_clock_pickup_matters_only_when_the_clock_runs_low_and_never_in_free_mode()
    {
        Assert.True(PickupNeeds.Factor(PickupType.Time, N(clock: 30f)) < PickupNeeds.Factor(PickupType.Time, N(clock: 150f)));
        Assert.Equal(PickupNeeds.Spare, PickupNeeds.Factor(PickupType.Time, N(clock: 30f) with { FreeMode = true }));
    }
}
