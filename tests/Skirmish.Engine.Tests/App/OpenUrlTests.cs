using Skirmish.Engine.App;

namespace Skirmish.Engine.Tests.App;

public class OpenUrlTests
{
    // The desktop's opener gets the link exactly as the game wrote it: a store link keeps "details?id=" together.
    [Theory]
    [InlineData("market://details?id=com.example.game")]
    [InlineData("https://example.com/games?id=com.example.game")]
    public void The_opener_gets_the_link_as_written(string link) =>
        Assert.Equal(link, AppServices.OpenerArgument(new Uri(link)));
}
