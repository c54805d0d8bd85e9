/*
 * Tests loading code modules from bytes, binding their static methods to delegates, and the result
 * codes for metadata images. The sample module is read from a "modules" folder beside the test
 * output, so it must be built and copied there first. Each test has its own host and the
 * CodeRuntime that belongs to it; Dispose unloads the modules before the host is disposed.
 */
using System;
using System.IO;
using System.Linq;
using Engine.CodeLoading;
using Engine.Hosting;
using Engine.Logging;

namespace Engine.Tests.CodeLoading;

public sealed class CodeRuntimeTests : IDisposable
{
    /// <summary>
    /// The type is known only by name here, and the module is reached through reflection and bound
    /// delegates.
    /// </summary>
    private const string TYPE = "Engine.Tests.Module.SampleApp";

    private static readonly string s_modulePath = Path.Combine(AppContext.BaseDirectory, "modules", "Engine.Tests.Module.dll");

    private readonly HeadlessHost m_host = new();
    private readonly CodeRuntime m_code;

    public CodeRuntimeTests() => m_code = CodeRuntime.For(m_host.Runtime);

    public void Dispose()
    {
        foreach (var m in m_code.Modules)
        {
            m_code.Unload(m);
        }

        m_host.Dispose();
    }

    [Fact]
    public void A_module_from_bytes_shares_the_host_engine_and_binds_static_methods()
    {
        var log = new CapturingLogSink();
        m_host.Runtime.Log.AddSink(log);
        var pdb = Path.ChangeExtension(s_modulePath, ".pdb");
        // Symbols are optional: the module loads with null when no .pdb lies beside it.
        var module = m_code.LoadModule(File.ReadAllBytes(s_modulePath), File.Exists(pdb) ? File.ReadAllBytes(pdb) : null);

        Assert.Equal("Engine.Tests.Module", module.Name);
        var type = module.GetType(TYPE);
        Assert.NotNull(type);
        Assert.Same(type, m_code.FindType(TYPE));
        // Module names are matched without regard to case.
        Assert.Same(module, m_code.FindModule("engine.tests.module"));
        Assert.Null(module.GetType("Engine.Tests.Module.Nope"));
        // A collectible load context is what lets the runtime free a module's assembly after
        // unloading.
        Assert.True(System.Runtime.Loader.AssemblyLoadContext.GetLoadContext(type.Assembly)!.IsCollectible);

        // The module's engine is the host's: its log line reaches this runtime's sink.
        module.BindStatic<Action>(TYPE, "Awake")();
        Assert.Contains(log.Entries, e => e.Message == "sample module awake");

        StaticMethodBinder.Bind<Action<bool>>(type, "OnApplicationFocus")(true);
        Assert.True((bool)type.GetProperty("LastFocus")!.GetValue(null)!);
        Assert.Equal(5, StaticMethodBinder.Bind<Func<int, int, int>>(type, "Add")(2, 3));
        Assert.Equal("hi", StaticMethodBinder.Bind<Func<string, string>>(type, "Echo")("hi"));

        Assert.Null(StaticMethodBinder.TryBind<Action>(type, "Hidden"));
        Assert.Null(StaticMethodBinder.TryBind<Action>(type, "Missing"));
        // The method exists but takes a bool, so the delegate's parameters have to match.
        Assert.Null(StaticMethodBinder.TryBind<Action<int>>(type, "OnApplicationFocus"));
        // Echo returns a string, and a delegate returning void must not bind to it and drop the
        // result.
        Assert.Null(StaticMethodBinder.TryBind<Action<string>>(type, "Echo"));
        // Bind throws where TryBind gives null.
        Assert.Throws<MissingMethodException>(() => StaticMethodBinder.Bind<Action>(type, "Missing"));
        Assert.Throws<TypeLoadException>(() => module.BindStatic<Action>("No.Such", "Awake"));
    }

    [Fact]
    public void Loading_a_module_twice_or_garbage_throws()
    {
        var bytes = File.ReadAllBytes(s_modulePath);
        m_code.LoadModule(bytes);

        Assert.Throws<InvalidOperationException>(() => m_code.LoadModule(bytes));
        Assert.Throws<BadImageFormatException>(() => m_code.LoadModule([1, 2, 3, 4]));
        // Neither the repeated load nor the garbage may leave an entry behind.
        Assert.Single(m_code.Modules);
    }

    public static TheoryData<string, LoadImageResult> Images() => new()
    {
        { "module", LoadImageResult.OK },
        { "framework", LoadImageResult.OK },
        { "empty", LoadImageResult.NotAnImage },
        { "text", LoadImageResult.NotAnImage },
        { "pe header only", LoadImageResult.NotAnImage },
        { "metadata cut", LoadImageResult.BadMetadata },
        { "bad mode", LoadImageResult.InvalidMode },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Metadata_images_answer_a_result_code(string kind, LoadImageResult expected)
    {
        var module = File.ReadAllBytes(s_modulePath);
        // "bad mode" uses the intact module, so the mode alone can cause its failure. "text"
        // begins with the letters MZ to get past a check of only the first two bytes. The default
        // arm serves "metadata cut".
        var image = kind switch
        {
            "module" or "bad mode" => module,
            "framework" => File.ReadAllBytes(typeof(System.Collections.Generic.LinkedList<>).Assembly.Location),
            "empty" => [],
            "text" => "MZ is not enough to be an image"u8.ToArray(),
            "pe header only" => module[..300],
            _ => CutMetadata(module),
        };
        // 9 is cast to the enum to stand for an undefined mode.
        var mode = kind == "bad mode" ? (MetadataImageMode)9 : MetadataImageMode.SuperSet;

        Assert.Equal(expected, m_code.LoadMetadataImage(image, mode));
        if (expected == LoadImageResult.OK)
        {
            // An accepted image is remembered, so offering the same bytes again gives a different
            // code.
            Assert.Equal(LoadImageResult.AlreadyLoaded, m_code.LoadMetadataImage(image, MetadataImageMode.SuperSet));
        }
    }

    // Zeroes the metadata root so headers parse but the metadata does not.
    private static byte[] CutMetadata(byte[] image)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(new MemoryStream(image));
        var dir = pe.PEHeaders.CorHeader!.MetadataDirectory;
        // The directory holds a virtual address, which must be turned into a file offset before it
        // can index the raw bytes.
        pe.PEHeaders.TryGetDirectoryOffset(dir, out var offset);
        var copy = (byte[])image.Clone();
        // Min keeps the clearing inside the metadata when that is shorter than 64 bytes.
        Array.Clear(copy, offset, Math.Min(64, dir.Size));
        return copy;
    }
}
