/*
 * Walks assembly references from a starting assembly and checks the names it reaches. The shipping
 * assemblies must reach no name in s_hostOnly, while the desktop host must reach the packer and
 * the dev server, which also shows that the walk can find them. Only references recorded in the
 * compiled assembly count, and the C# compiler leaves out those that no code uses.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;

namespace Player.Tests.Hosting;

/// <summary>
/// The app that would ship — launch scene, patch flow, game host, bridges — reaches no build tool and
/// no web server through its references; only the desktop host composes them.
/// </summary>
public sealed class CompositionTests
{
    private static readonly string[] s_hostOnly = ["Packer", "DevServer", "Microsoft.AspNetCore", "Microsoft.CodeAnalysis", "Grpc.Tools", "Engine.Testing"];

    public static TheoryData<string> ShippingAssemblies => new()
    {
        typeof(Brindle.Logic.GameStartup).Assembly.GetName().Name!,
        typeof(ResourcesPacker.Managers.ResPatchMain).Assembly.GetName().Name!,
        typeof(XAssetsManager.XResources).Assembly.GetName().Name!,
        typeof(XDownloadSystem.DownloadSystem).Assembly.GetName().Name!,
        typeof(GameBridge.AssetLoadBridge.AssetLoadBridge).Assembly.GetName().Name!,
        typeof(SDK.Desktop.DesktopSdk).Assembly.GetName().Name!,
        typeof(Engine.Hosting.EngineRuntime).Assembly.GetName().Name!,
    };

    [Theory]
    [MemberData(nameof(ShippingAssemblies))]
    public void A_shipping_assembly_reaches_no_build_tool_or_web_server(string name)
    {
        var reached = Closure(Assembly.Load(name));
        // A name matches whole or up to a dot: Microsoft.AspNetCore also catches
        // Microsoft.AspNetCore.Http, but Packer does not catch ResourcesPacker.
        Assert.DoesNotContain(reached, r => s_hostOnly.Any(h => r == h || r.StartsWith(h + ".", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_desktop_host_composes_the_app_with_the_packer_and_the_dev_server()
    {
        var reached = Closure(typeof(Player.Hosting.PlayerApp).Assembly);
        Assert.Contains("Packer", reached);
        Assert.Contains("DevServer", reached);
        Assert.Contains("Launcher", reached);
    }

    // Every assembly name reachable through references, the framework's own not walked.
    private static HashSet<string> Closure(Assembly root)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var next = new Queue<Assembly>([root]);
        while (next.TryDequeue(out var assembly))
        {
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                // Add comes first, so framework names are still recorded though not walked, and a
                // name met again is passed over, which ends the walk when references form a loop.
                if (!seen.Add(reference.Name!) || reference.Name!.StartsWith("System", StringComparison.Ordinal) || reference.Name is "netstandard" or "mscorlib")
                {
                    continue;
                }

                next.Enqueue(Assembly.Load(reference));
            }
        }

        return seen;
    }
}
