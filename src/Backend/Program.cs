/*
 * Passes the process arguments to Cli.RunAsync, whose result becomes the exit code.
 */
namespace CityBus.Backend;

public static class Program
{
    public static Task<int> Main(string[] args) => Operators.Cli.RunAsync(args);
}
