/*
 * Runs the tool, with Ctrl+C cancelling its token instead of killing the process.
 */
using Ferry.ContentTool;

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};

return await ContentToolCli.RunAsync(args, Console.Out, Console.Error, stop.Token);
