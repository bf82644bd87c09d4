using System.Diagnostics;
using Ferry.TestSupport;

namespace Ferry.ContentTool.Tests.Support;

/// <summary>
/// A game of three assemblies, built with <c>dotnet build</c> as a studio builds it: the module
/// SetGame, its own project TinyLib and the NuGet package Humanizer.Core. The first scene's
/// component calls into both libraries when it is made and logs "set game: Two Libraries 7".
/// The engine is referenced from the built Player for compiling only, as the shell gives it.
/// </summary>
internal static class SetGameProject
{
    public const string Greeting = "set game: Two Libraries 7";

    /// <summary>Writes the projects under <paramref name="root"/> and builds them.</summary>
    /// <param name="gameProperties">Extra properties of the game project.</param>
    /// <returns>The built module, SetGame.dll in the build output.</returns>
    public static async Task<string> BuildAsync(TempFolder root, string gameProperties = "<CopyLocalLockFileAssemblies>true</CopyLocalLockFileAssemblies>")
    {
        var engine = Path.Combine(RepositoryPaths.PlayerFolder, "Ferry.Engine.dll");
        Assert.True(File.Exists(engine), $"The Player is not built at {RepositoryPaths.PlayerFolder}.");
        root.Write("TinyLib/TinyLib.csproj", """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup><TargetFramework>net10.0</TargetFramework></PropertyGroup>
            </Project>
            """);
        root.Write("TinyLib/Tiny.cs", "namespace TinyLib; public static class Tiny { public static int Width() => 7; }\n");
        root.Write("Game/Game.csproj", $$"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <TargetFramework>net10.0</TargetFramework>
                <AssemblyName>SetGame</AssemblyName>
                {{gameProperties}}
              </PropertyGroup>
              <ItemGroup>
                <Reference Include="Ferry.Engine"><HintPath>{{engine}}</HintPath><Private>false</Private></Reference>
                <ProjectReference Include="../TinyLib/TinyLib.csproj" />
                <PackageReference Include="Humanizer.Core" Version="3.0.10" />
              </ItemGroup>
            </Project>
            """);
        root.Write("Game/Greeting.cs", $$"""
            using Humanizer;
            namespace SetGame;
            public sealed class Greeting : Ferry.Engine.Component
            {
                protected override void OnCreated() => Log.Info("set game: " + "two libraries".Titleize() + " " + TinyLib.Tiny.Width());
            }
            """);
        root.Write("scenes/Level1.scene.json", """{"name":"Level1","objects":[{"name":"Greeter","components":[{"type":"SetGame.Greeting"}]}]}""");

        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = root.File("Game") };
        foreach (var arg in new[] { "build", "-nologo", "-v", "q", "-c", "Release" })
            start.ArgumentList.Add(arg);
        var (code, output) = await ChildProcess.RunAsync(start, TimeSpan.FromMinutes(3));
        Assert.True(code == 0, $"dotnet build of the set game failed ({code}):\n{output}");
        return root.File("Game/bin/Release/net10.0/SetGame.dll");
    }

    /// <summary>A layout of the module from <paramref name="output"/> and the scene, one bundle each, the scene's depending on the code's.</summary>
    public static string Layout(TempFolder root, string output) => root.Write("layout.json", $$"""
        {"appId":"ferry.sample","bundles":[
          {"id":"code","entries":[{"key":"Assembly-CSharp","type":"text","labels":["download"],"output":"{{output}}","path":"game/SetGame.dll"}]},
          {"id":"level1","dependencies":["code"],"entries":[{"key":"Level1","type":"scene","labels":["download"],"source":"scenes/Level1.scene.json"}]}]}
        """);
}
