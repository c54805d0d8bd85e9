using System;
using System.Collections;
using System.IO;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;

namespace Brindle.ToolS;

/// <summary>
/// Development tool: pushes the text of the data files under "RawData/" through a text component chunk
/// by chunk, one chunk a frame, so characters missing from the font show up.
/// </summary>
public sealed class CheckMissingWord : Component
{
    public const string RAW_DATA_FOLDER = "/RawData/";

    public const string FILE_PATTERN = "*.json*";

#pragma warning disable CA1051, IDE1006 // set in the scene
    public Text? missingWord;

    public int onceCheckCount = 1000;
#pragma warning restore CA1051, IDE1006

    protected override void Start()
    {
        DebugHelper.Log("Start");
        StopAllFrameTasks();
        StartFrameTask(Check());
    }

    private IEnumerator Check()
    {
        DebugHelper.Log("start Check File ");
        // A zero or negative chunk would never move through the text.
        var chunk = Math.Max(1, onceCheckCount);
        var folder = EngineRuntime.Current.Folders.DataPath + RAW_DATA_FOLDER;
        if (!Directory.Exists(folder))
        {
            // The folder sits beside a development build's data; a phone has none.
            DebugHelper.LogWarning("no raw data folder at " + folder);
            yield break;
        }

        foreach (var path in Directory.EnumerateFiles(folder, FILE_PATTERN, SearchOption.AllDirectories))
        {
            DebugHelper.Log("Check File " + path);
            var text = File.ReadAllText(path);
            for (var i = 0; i <= text.Length / chunk; i++)
            {
                var start = chunk * i;
                DebugHelper.Log(FormattableString.Invariant($"Check File {i} {text.Length - start}"));
                if (missingWord is not null)
                {
                    missingWord.Value = text.Substring(start, Math.Min(chunk, text.Length - start));
                }

                yield return null;
            }
        }

        DebugHelper.Log("CheckMissing");
    }
}
