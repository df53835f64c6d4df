using Curbside.Content.Ui;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Game.Records;

namespace Curbside.Content.Menu;

/// <summary>Each level tile's records in the main menu: the best time and coins of a completed level.</summary>
public static class LevelTileRecords
{
    public static void Build(SceneObject[] tiles)
    {
        if (tiles.Length == 0) return;
        var records = LevelRecords.For(tiles[0].World);
        for (int i = 0; i < tiles.Length; i++)
        {
            var r = records.Get(i + 1);
            if (r == null) continue;
            var label = UiKit.Label(tiles[i], "Record", $"{LevelRecords.FormatTime(r.BestSeconds)}  {r.BestCoins}c", 15, Palette.Taxi,
                0.5f, 0f, 0, 8, 160, 22, TextAlign.Center, bold: true);
            label.Shadow = false;
        }
    }
}
