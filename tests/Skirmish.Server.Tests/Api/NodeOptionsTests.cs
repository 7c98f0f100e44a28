namespace Skirmish.Server.Tests.Api;

public class NodeOptionsTests
{
    [Fact]
    public void Without_a_directory_the_server_runs_alone_and_its_own_options_pass_through()
    {
        Assert.True(NodeOptions.TryExtract(["--port", "5056", "--region", "EU"], out var rest, out var node, out _));

        Assert.Null(node);
        Assert.Equal(["--port", "5056", "--region", "EU"], rest);
    }

    [Fact]
    public void Node_options_are_taken_out_and_the_rest_is_left_for_the_server()
    {
        Assert.True(NodeOptions.TryExtract(
            ["--port", "5057", "--directory", "redis://10.0.0.5:6380", "--node", "eu-1", "--public-address", "127.0.0.1:5057", "--capacity", "1500", "--region", "EU"],
            out var rest, out var node, out string error), error);

        Assert.Equal(["--port", "5057", "--region", "EU"], rest);
        Assert.Equal(new NodeOptions { RedisEndPoint = "10.0.0.5:6380", NodeName = "eu-1", PublicAddress = "127.0.0.1:5057", Capacity = 1500 }, node);
    }

    [Theory]
    [InlineData("--directory", "http://127.0.0.1:6379")]
    [InlineData("--directory", "redis://user:secret@127.0.0.1:6379")]
    [InlineData("--directory", "127.0.0.1:6379")]
    [InlineData("--capacity", "0")]
    [InlineData("--node", "eu 1")]
    [InlineData("--public-address", "nowhere")]
    public void A_bad_node_value_is_refused_with_the_option_named(string option, string value)
    {
        string[] args = option == "--directory" ? [option, value] : ["--directory", "redis://127.0.0.1:6379", option, value];

        Assert.False(NodeOptions.TryExtract(args, out _, out _, out string error));

        Assert.Contains(option, error);
    }

    [Fact]
    public void Node_options_without_a_directory_are_refused()
    {
        Assert.False(NodeOptions.TryExtract(["--node", "eu-1"], out _, out _, out string error));

        Assert.Contains("--directory", error);
    }

    [Theory]
    [InlineData("a region key of enough length\n", true)]
    [InlineData("too short", false)]
    public void The_ticket_key_file_needs_sixteen_bytes(string content, bool good)
    {
        string path = Path.Combine(Path.GetTempPath(), $"skirmish-key-{Guid.NewGuid()}");
        File.WriteAllText(path, content);
        try
        {
            var node = new NodeOptions { RedisEndPoint = "127.0.0.1:6379", TicketKeyFile = path };

            Assert.Equal(good, node.TryReadTicketKey(out var key, out string error));

            if (good) Assert.Equal("a region key of enough length"u8.ToArray(), key);
            else Assert.Contains("16", error);
        }
        finally { File.Delete(path); }
    }
}
