/*
 * Checks that the objects of a game world stay tied to that world. One test plays into a level,
 * gathers what the world's context holds, disposes the game, then reads the statics of both
 * assemblies by reflection and fails on any value that still belongs to the ended world. The other
 * runs two worlds in turn and compares the manager seen after a frame of each.
 */
using System.Reflection;
using DeadAxle.Engine.Core;
using DeadAxle.Game.Gameplay;
using DeadAxle.Game.Scenes;
using DeadAxle.Game.State;
using DeadAxle.Game.Vehicle;

namespace DeadAxle.Game.Tests.State;

public class GameContextTests
{
    /// <summary>
    /// Follows a component or game object to its world and compares by reference. Any other value
    /// counts only if the context held it, and the set built below matches by reference too, so an
    /// equal but separate object is no leak.
    /// </summary>
    static bool BelongsTo(object? value, World world, HashSet<object> held) => value switch
    {
        null => false,
        World w => ReferenceEquals(w, world),
        GameObject go => ReferenceEquals(go.World, world),
        Component c => ReferenceEquals(c.GameObject.World, world),
        _ => held.Contains(value),
    };

    /// <summary>What every static field and every static property of the game and the engine gives now.</summary>
    static IEnumerable<(string where, object? value)> StaticValues()
    {
        // Open generic types are left out because their static fields cannot be read without type
        // arguments.
        foreach (var asm in new[] { typeof(GameApp).Assembly, typeof(World).Assembly })
        foreach (var type in asm.GetTypes().Where(t => !t.ContainsGenericParameters))
        {
            const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in type.GetFields(all).Where(f => !f.IsLiteral))
            {
                var v = f.GetValue(null);
                // A flow-local value: what this test's flow sees.
                if (v != null && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(AsyncLocal<>))
                    v = v.GetType().GetProperty("Value")!.GetValue(v);
                yield return ($"{type.Name}.{f.Name}", v);
            }
            // Getters are really run here, so indexers, which need arguments, are skipped, and so
            // are value-typed results. Fields have no such type filter.
            foreach (var p in type.GetProperties(all).Where(p => p.GetMethod != null && p.GetIndexParameters().Length == 0 && !p.PropertyType.IsValueType))
                yield return ($"{type.Name}.{p.Name}", p.GetValue(null));
        }
    }

    [Fact]
    public void Ending_a_world_leaves_no_game_static_holding_its_objects()
    {
        var game = new TestGame(online: false);
        game.ClickToFirstLevel();
        game.Run(0.5f);
        var world = game.World;
        var context = GameContext.Of(world);
        Assert.Same(context, GameContext.Running);
        Assert.NotNull(Game_Controller.Static);
        Assert.NotNull(CarReport.Current);
        // Everything the context holds (the shared state, the store, analytics) is the world's too.
        var held = typeof(GameContext).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            .Select(f => f.GetValue(context)).Where(v => v != null && !v.GetType().IsValueType).ToHashSet(ReferenceEqualityComparer.Instance)!;
        // Guards the scan below: if the manager were missing from this set, a static still holding
        // it would pass unnoticed.
        Assert.Contains(GameManager.Instance, held);

        game.Dispose();

        Assert.True(world.HasEnded);
        Assert.Null(World.Running);
        var leaks = StaticValues().Where(s => BelongsTo(s.value, world, held!)).Select(s => s.where).ToList();
        Assert.True(leaks.Count == 0, "still held: " + string.Join(", ", leaks));
    }

    [Fact]
    public void Two_worlds_side_by_side_each_see_their_own_controllers()
    {
        using var a = new TestGame(online: false, scene: null);
        a.World.Scenes.LoadNow(SceneNames.MainMenu);
        using var b = new TestGame(online: false, scene: null);
        b.World.Scenes.LoadNow(SceneNames.CarSelection);
        // The manager is read straight after a frame of its own world, because the static property
        // answers for the world that ran last.
        a.Frame();
        var ofA = GameManager.Instance;
        b.Frame();
        var ofB = GameManager.Instance;
        Assert.NotSame(ofA, ofB);
        Assert.Same(GameContext.Of(a.World).GameManager, ofA);
        Assert.Same(GameContext.Of(b.World).GameManager, ofB);
    }
}
