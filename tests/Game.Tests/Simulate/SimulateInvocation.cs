using System.CommandLine;
using System.Text.Json;

namespace Battlegrid.Game.Tests.Simulate;

/// <summary>"battlegrid simulate …" run in this process, with its standard output and error caught.</summary>
internal sealed record SimulateInvocation(int ExitCode, string Output, string Error)
{
    public static SimulateInvocation Run(params string[] args)
    {
        var root = new RootCommand("test") { SimulateCommand.Create() };
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code;
        try
        {
            code = root.Parse(["simulate", .. args]).Invoke(new InvocationConfiguration { Output = output, Error = error });
        }
        finally
        {
            GameStartup.ResetProcessState();
        }
        return new SimulateInvocation(code, output.ToString(), error.ToString());
    }

    /// <summary>Standard output as one JSON document; fails if anything else was printed there.</summary>
    public JsonElement Json()
    {
        using JsonDocument document = JsonDocument.Parse(Output);
        return document.RootElement.Clone();
    }
}
