/*
 * Scans the assemblies loaded in the current AppDomain for types assignable to a requested type
 * and expects exactly one match. Find does the scan and hands back an error text instead of
 * throwing, so the public methods decide whether to raise. Nothing is cached: each request repeats
 * the scan and sees only assemblies loaded by then.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;

namespace ResourcesPacker.Utilities;

/// <summary>Finds the implementations of an interface among the types of all loaded code modules.</summary>
public static class InterfaceHelper
{
    /// <summary>The one implementation of <typeparamref name="T"/>; with <paramref name="throwException"/>, none or several raise.</summary>
    public static Type? GetInterfaceImplement<T>(bool throwException)
    {
        // With throwException false, no match gives null and several give the first one seen, with
        // no sign of the ambiguity.
        var error = Find(typeof(T), out var found);
        if (error is not null && throwException)
        {
            throw new InvalidOperationException(error);
        }

        return found;
    }

    public static void GetInterfaceImplement<T1, T2>(out Type t1, out Type t2)
    {
        // Errors are gathered first so that one exception names both unresolved types, one per
        // line.
        var errors = new List<string>(2);
        t1 = FindOrCollect(typeof(T1), errors);
        t2 = FindOrCollect(typeof(T2), errors);
        ThrowIfAny(errors);
    }

    public static void GetInterfaceImplement<T1, T2, T3>(out Type t1, out Type t2, out Type t3)
    {
        var errors = new List<string>(3);
        t1 = FindOrCollect(typeof(T1), errors);
        t2 = FindOrCollect(typeof(T2), errors);
        t3 = FindOrCollect(typeof(T3), errors);
        ThrowIfAny(errors);
    }

    private static Type FindOrCollect(Type type, List<string> errors)
    {
        var error = Find(type, out var found);
        if (error is not null)
        {
            errors.Add(error);
        }

        // Null only when an error was just added, so callers must run ThrowIfAny before the result
        // is used.
        return found!;
    }

    private static void ThrowIfAny(List<string> errors)
    {
        if (errors.Count > 0)
        {
            throw new InvalidOperationException(string.Join(Environment.NewLine, errors));
        }
    }

    // Returns the error text (null when exactly one implementation exists); found is the first one seen.
    private static string? Find(Type type, out Type? found)
    {
        found = null;
        var count = 0;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            foreach (var candidate in LoadableTypes(assembly))
            {
                // A type is assignable to itself, so without the first test the interface would
                // count as its own implementation. Abstract classes and derived interfaces count
                // too.
                if (candidate != type && type.IsAssignableFrom(candidate))
                {
                    found ??= candidate;
                    count++;
                }
            }
        }

        return count switch
        {
            0 => "not found " + type.Name + " implement",
            1 => null,
            _ => type.Name + " implement is more than 1",
        };
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types holds null for each type that failed to load; the rest stay searchable, so one
            // missing dependency does not end the scan.
            return e.Types.Where(static t => t is not null)!;
        }
    }
}
