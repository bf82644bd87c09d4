namespace Ferry.ContentTool.Tests.Support;

/// <summary>The tool's command line run in this process, with what it writes kept.</summary>
internal static class ToolCli
{
    /// <returns>The exit code, standard output and standard error.</returns>
    public static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await ContentToolCli.RunAsync(args, output, error, CancellationToken.None);
        return (code, output.ToString(), error.ToString());
    }
}
