using System.Net;
using System.Net.Sockets;

namespace Scopefall.PromoServer.Tests;

/// <summary>The server's command line: a fault it can name ends in one line and exit code 1, never a stack trace.</summary>
public class ProgramTests
{
    private static (int Code, string Error) Run(params string[] args)
    {
        var error = new StringWriter();
        var old = Console.Error;
        Console.SetError(error);
        try { return (Program.Main(args).GetAwaiter().GetResult(), error.ToString()); }
        finally { Console.SetError(old); }
    }

    public static TheoryData<string[], string> Faults => new()
    {
        { new[] { "--urls" }, "--urls needs a value" },
        { new[] { "--urls", "--data", "/tmp" }, "--urls needs a value" },
        { new[] { "--urls", "nonsense" }, "nonsense is not an http:// or https:// address" },
        { new[] { "--urls", "ftp://127.0.0.1:21" }, "is not an http:// or https:// address" },
        { new[] { "--urls", "http://127.0.0.1:99999" }, "is not an http:// or https:// address" },
        { new[] { "--urls", "http://127.0.0.1:5080/events" }, "has a path" },
        { new[] { "--urls", ";" }, "names no address" },
        { new[] { "--bogus" }, "unknown option --bogus" },
        { new[] { "--delay-ms", "soon" }, "--delay-ms takes milliseconds" },
        { new[] { "--root", "/nonexistent/sample-games" }, "no such folder" },
        { new[] { "--database", "postgres://" }, "cannot open the database postgres://" },
        { new[] { "--database", "postgres://nobody@127.0.0.1:1/none", "--urls", "http://127.0.0.1:0" }, "cannot open the database" },
        { new[] { "--database", "/nonexistent/folder/events.db", "--urls", "http://127.0.0.1:0" }, "cannot open the database" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_argument_is_one_line_and_exit_1(string[] args, string says)
    {
        var (code, error) = Run(args);
        Assert.Equal(1, code);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("promo-server: ", lines[0]);
        Assert.Contains(says, lines[0]);
    }

    [Fact]
    public void A_port_in_use_is_one_line_and_exit_1()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var (code, error) = Run("--urls", $"http://127.0.0.1:{port}");
        Assert.Equal(1, code);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith($"promo-server: cannot listen on http://127.0.0.1:{port}: ", lines[0]);
        Assert.Contains("in use", lines[0]);
    }
}
