using DeadAxle.Engine.UI;
using DeadAxle.Game.Scenes;

namespace DeadAxle.Game.Tests.Scenes;

public class IconNameTests
{
    public static TheoryData<string> SceneNames() => new(GameApp.BuildCatalog().Entries.Select(e => e.Name));

    // An icon name with no drawing shows a plain disc; every name a scene uses must be one the desktop draws.
    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Every_icon_a_scene_builds_is_a_known_icon_name(string scene)
    {
        using var game = new TestGame(online: false, scene: scene);
        var images = new List<Image>();
        game.World.FindAll(images, includeInactive: true);
        var unknown = images.Where(i => i.Icon != null && !IconNames.All.Contains(i.Icon))
            .Select(i => $"{i.GameObject.Name}: '{i.Icon}'").ToList();
        Assert.True(unknown.Count == 0, string.Join(", ", unknown));
        Assert.Contains(images, i => i.Icon != null);
    }

    [Fact]
    public void Icon_names_are_unique()
        => Assert.Equal(IconNames.All.Count, IconNames.All.Distinct().Count());
}
