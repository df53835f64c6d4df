using System.Text.RegularExpressions;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Tests;

public class BuildVersionTests
{
    [Theory]
    [InlineData("1.1-dev+af572e4", "1.1")]
    [InlineData("1.1-dev", "1.1")]
    [InlineData("1.1+af572e4", "1.1")]
    [InlineData("1.1", "1.1")]
    [InlineData("2.0-rc1", "2.0")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_release_part_is_the_version_before_any_suffix(string? version, string release) =>
        Assert.Equal(release, Platform.ReleasePart(version));

    [Fact]
    public void A_build_from_the_checkout_names_itself_a_development_build_of_its_commit()
    {
        // The tests are never built as a release: the version must say so, and name the commit
        // when the sources are a git checkout.
        Assert.False(Platform.IsRelease);
        Assert.Matches(new Regex(@"^\d+\.\d+-dev(\+[0-9a-f]{7,})?$"), Platform.AppVersion);
        var root = RepoPaths.FindRoot();
        string git = root == null ? "" : Path.Combine(root, ".git");
        if (Directory.Exists(git) || File.Exists(git)) Assert.Contains("+", Platform.AppVersion);
    }
}
