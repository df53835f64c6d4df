using Curbside.Content.Ui;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Game.Replay;

namespace Curbside.Content.Menu;

/// <summary>A play button in the bottom right corner of each completed level's tile, clear of its number: watch the level's best run.</summary>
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
            var b = UiKit.Button(tiles[i], "BestRunButton", "", 1f, 1f, -6, -6, 36, 36, Palette.Neutral, Palette.NeutralHover, Palette.NeutralPressed,
                Binding.Call(watcher, nameof(ReplayWatchButton.watchBest), i + 1));
            UiKit.Icon(b.Owner, "Icon", UiIcon.Play, Palette.Taxi, 0.5f, 0.5f, 2, 0, 20);
        }
    }
}
