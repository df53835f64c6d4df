/*
 * Opens the licences dialog from the about screen and checks its paging, then tests the loading
 * and wrapping of the notices directly through LicencesView. Load chooses the source of the text,
 * Wrap cuts it into lines, and the view shows a window of visibleLines lines starting at Top.
 */
using Curbside.Content.Menu;
using Curbside.Engine.Devices;
using Curbside.Engine.UI;
using Curbside.Game.FrontEnd;

namespace Curbside.Game.Tests;

/// <summary>The about screen's licences dialog: where the notices come from, the page it shows, scrolling.</summary>
[Collection(GameStatics.Name)]
public class LicencesViewTests
{
    const string Dialog = "Canvas/" + LicencesDialog.Name;

    [Fact]
    public void The_about_dialog_opens_the_notices_the_build_carries_and_they_scroll_a_page_at_a_time()
    {
        using var f = new FrontEndFixture();
        f.Seconds(2.2f);
        f.Click("Canvas/main_menu_screen/Buttons/AboutButton");
        f.Click("Canvas/aboutUs_Dialoug/Panel/LicencesButton");
        Assert.True(f.Active(Dialog));
        var view = f.World.FindBehaviours<LicencesView>().Single();
        var body = f.Get<Text>(Dialog + "/Panel/Text");
        // A build from the sources carries the notices one a file: every component is there.
        Assert.StartsWith("Curbside is under the MIT licence", body.Value, StringComparison.Ordinal);
        Assert.Equal(view.visibleLines, body.Value.Split('\n').Length);
        Assert.True(view.LineCount > 500, $"{view.LineCount} lines");

        f.Click(Dialog + "/Panel/PageDownButton");
        // A page moves two lines less than the window holds, so the last two lines stay in sight
        // at the top of the next page.
        Assert.Equal(view.visibleLines - 2, view.Top);
        // Top counts from zero, while the position shown to the player counts from one.
        Assert.StartsWith($"Lines {view.Top + 1}–", f.Get<Text>(Dialog + "/Panel/Position").Value, StringComparison.Ordinal);
        // The key is held for a frame and released for another, so that the later Home press
        // starts from a clean state.
        f.World.Input.SetKey(Key.End, true); f.Frames(); f.World.Input.SetKey(Key.End, false); f.Frames();
        Assert.Equal(view.LineCount - view.visibleLines, view.Top);
        // Already at the end, so a further page must leave Top where it is.
        f.Click(Dialog + "/Panel/PageDownButton");
        Assert.Equal(view.LineCount - view.visibleLines, view.Top);
        f.World.Input.SetKey(Key.Home, true); f.Frames(); f.World.Input.SetKey(Key.Home, false); f.Frames();
        Assert.Equal(0, view.Top);

        f.Click(Dialog + "/Panel/CloseButton");
        Assert.False(f.Active(Dialog));
        Assert.True(f.Active("Canvas/aboutUs_Dialoug"));
    }

    [Fact]
    public void The_release_file_comes_first_then_the_folder_of_notices_and_without_either_a_line_says_so()
    {
        var dir = Directory.CreateTempSubdirectory("curbside-notices-");
        try
        {
            Assert.Contains("not in the game's folder", LicencesView.Load(dir.FullName), StringComparison.Ordinal);
            var notices = Directory.CreateDirectory(Path.Combine(dir.FullName, LicencesView.NoticesFolder));
            // Written in reverse, so that the order of the joined text cannot simply follow the
            // order of creation.
            File.WriteAllText(Path.Combine(notices.FullName, "b.txt"), "B licence");
            File.WriteAllText(Path.Combine(notices.FullName, "a.txt"), "A licence");
            var joined = LicencesView.Load(dir.FullName);
            Assert.True(joined.IndexOf("A licence", StringComparison.Ordinal) < joined.IndexOf("B licence", StringComparison.Ordinal));
            File.WriteAllText(Path.Combine(dir.FullName, LicencesView.NoticesFile), "the release's notices");
            // The release file replaces the folder's notices altogether; they are not appended.
            Assert.Equal("the release's notices", LicencesView.Load(dir.FullName));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// At width 9, "one two" is kept because adding "three" would make 13 characters. Twelve
    /// letters at width 5 are cut into 5, 5 and 2. Trailing blank lines and spaces go, and a
    /// leading tab becomes one space.
    /// </summary>
    [Theory]
    [InlineData("short\r\nlines\n\n", 10, new[] { "short", "lines" })]
    [InlineData("one two three four", 9, new[] { "one two", "three", "four" })]
    [InlineData("abcdefghijkl", 5, new[] { "abcde", "fghij", "kl" })]
    [InlineData("\tindented   ", 20, new[] { " indented" })]
    public void Long_lines_break_at_a_space_and_a_word_longer_than_the_line_is_cut(string text, int width, string[] lines) =>
        Assert.Equal(lines, LicencesView.Wrap(text, width));
}
