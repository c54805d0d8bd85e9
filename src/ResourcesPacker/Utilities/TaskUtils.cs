using System;
using System.Threading.Tasks;

namespace ResourcesPacker.Utilities;

/// <summary>Worker-thread helpers: failures are logged through the patch log; callbacks run on the worker.</summary>
public static class TaskUtils
{
    /// <summary>Runs <paramref name="action"/> on a worker; a failure is only logged.</summary>
    public static Task Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Task.Run(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Logger.Logger.LogException(e);
            }
        });
    }

    /// <summary>Runs <paramref name="action"/> on a worker, then <paramref name="onFinishedAction"/>(success) there.</summary>
    public static Task Run(Action action, Action<bool>? onFinishedAction)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Task.Run(() =>
        {
            bool success;
            try
            {
                action();
                success = true;
            }
            catch (Exception e)
            {
                Logger.Logger.LogException(e);
                success = false;
            }

            Finish(() => onFinishedAction?.Invoke(success));
        });
    }

    /// <summary>Runs <paramref name="func"/> on a worker, then <paramref name="onFinishedAction"/>(success, result or default) there.</summary>
    public static Task Run<T>(Func<T> func, Action<bool, T?>? onFinishedAction)
    {
        ArgumentNullException.ThrowIfNull(func);
        return Task.Run(() =>
        {
            var success = false;
            T? result = default;
            try
            {
                result = func();
                success = true;
            }
            catch (Exception e)
            {
                Logger.Logger.LogException(e);
            }

            Finish(() => onFinishedAction?.Invoke(success, result));
        });
    }

    // A throwing callback is logged too, rather than left as an unobserved task fault.
    private static void Finish(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Logger.Logger.LogException(e);
        }
    }
}
