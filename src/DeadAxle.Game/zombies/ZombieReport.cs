/*
 * Takes a snapshot of the horde by searching a world for its zombies and dead bodies, and lays the
 * four counts out as a keyed section.
 */
using DeadAxle.Engine.Core;

namespace DeadAxle.Game.Zombies;

/// <summary>How the horde stands now: zombies about, chasing the car, clawing at it, and dead bodies showing.</summary>
public readonly record struct ZombieReport(int Active, int Chasing, int Attacking, int Bodies)
{
    public static ZombieReport Take(World world)
    {
        var zombies = new List<ZombieHandler>();
        world.FindAll(zombies);
        int chasing = 0, attacking = 0;
        foreach (var z in zombies)
        {
            // A zombie that starts clawing keeps the behaviour of its chase, so IsAttacking is
            // tested first and it counts once.
            if (z.IsAttacking) attacking++;
            else if (z.behaviour == BehaveType.Attack) chasing++;
        }
        var bodies = new List<DeadBody>();
        world.FindAll(bodies);
        return new ZombieReport(zombies.Count, chasing, attacking, bodies.Count);
    }

    public Dictionary<string, object?> ToSection() => new()
    {
        ["active"] = Active, ["chasing"] = Chasing, ["attacking"] = Attacking, ["bodies"] = Bodies,
    };
}
