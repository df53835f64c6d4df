using Curbside.Content.Ui;
using Curbside.Engine;
using Curbside.Game;

namespace Curbside.Content.Menu;

/// <summary>A play button in the corner of each completed level's tile: watch the level's best run.</summary>
public static class LevelTileReplays
{
    public static void Build(SceneObject[] tiles)
    {
        if (tiles.Length == 0) return;
        var store = ReplayStore.For(tiles[0].World);
        for (int i = 0; i < tiles.Length; i++)
        {
            if (store.Best(i + 1) == null) continue;
            var watcher = tiles[i].Add<ReplayWatchButton>();
            var b = UiKit.Button(tiles[i], "BestRunButton", "", 1f, 0.5f, -8, -8, 40, 40, Palette.Neutral, Palette.NeutralHover, Palette.NeutralPressed,
                Binding.Call(watcher, nameof(ReplayWatchButton.watchBest), i + 1));
            UiKit.Icon(b.Owner, "Icon", UiIcon.Play, Palette.Taxi, 0.5f, 0.5f, 2, 0, 20);
        }
    }
}
