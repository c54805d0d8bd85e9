using System;
using System.Collections.Generic;
using Engine.Hosting;

namespace Engine.Native;

/// <summary>
/// The desktop stand-in for the phone's activity: answers bool and int methods from a table
/// (false and 0 when unset), runs optional handlers (e.g. to answer with a native message) and
/// logs and records every call.
/// </summary>
public sealed class SimulatedActivity : IActivityBridge
{
    private readonly object m_gate = new();
    private readonly Dictionary<string, bool> m_bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<string[]>> m_handlers = new(StringComparer.Ordinal);
    private readonly List<ActivityCall> m_calls = new();

    /// <summary>Every call so far, oldest first.</summary>
    public IReadOnlyList<ActivityCall> Calls
    {
        get
        {
            lock (m_gate)
            {
                return m_calls.ToArray();
            }
        }
    }

    /// <summary>What a bool method answers.</summary>
    public SimulatedActivity SetBool(string method, bool value)
    {
        ArgumentNullException.ThrowIfNull(method);
        lock (m_gate)
        {
            m_bools[method] = value;
        }

        return this;
    }

    /// <summary>What an int method answers (e.g. "getChannel").</summary>
    public SimulatedActivity SetInt(string method, int value)
    {
        ArgumentNullException.ThrowIfNull(method);
        lock (m_gate)
        {
            m_ints[method] = value;
        }

        return this;
    }

    /// <summary>Runs a handler whenever the method is called, whatever its return kind.</summary>
    public SimulatedActivity OnCall(string method, Action<string[]> handler)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(handler);
        lock (m_gate)
        {
            m_handlers[method] = handler;
        }

        return this;
    }

    public void Call(string method, params string[] args) => Record(method, args);

    public bool CallBool(string method, params string[] args)
    {
        Record(method, args);
        lock (m_gate)
        {
            return m_bools.TryGetValue(method, out var v) && v;
        }
    }

    public int CallInt(string method, params string[] args)
    {
        Record(method, args);
        lock (m_gate)
        {
            return m_ints.TryGetValue(method, out var v) ? v : 0;
        }
    }

    public void ClearCalls()
    {
        lock (m_gate)
        {
            m_calls.Clear();
        }
    }

    private void Record(string method, string[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        var call = new ActivityCall(method, (string[])(args ?? []).Clone());
        Action<string[]>? handler;
        lock (m_gate)
        {
            m_calls.Add(call);
            m_handlers.TryGetValue(method, out handler);
        }

        EngineRuntime.CurrentOrNull?.Log.Info("[Activity] " + call);
        handler?.Invoke((string[])call.Args);
    }
}
