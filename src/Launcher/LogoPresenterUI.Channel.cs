using Engine.Hosting;
using Engine.Native;

namespace Brindle;

/// <summary>The distribution channel, asked of the app's activity.</summary>
public sealed partial class LogoPresenterUI
{
    /// <summary>The activity method that answers the channel id.</summary>
    public const string GET_CHANNEL_METHOD = "getChannel";

    // Named as the activity handle is known on the app's side.
#pragma warning disable IDE1006
    private IActivityBridge? m_Obj;
    private bool m_activityFetched;

    /// <summary>The channel id the activity reports; 0 without an activity.</summary>
    public int getChannel()
#pragma warning restore IDE1006
    {
        if (!m_activityFetched)
        {
            m_activityFetched = true;
            m_Obj = EngineRuntime.Current.Services.Activity;
            if (m_Obj is null)
            {
                EngineRuntime.Current.Log.Error("LogoPresenterUI: there is no current activity to ask for the channel");
            }
        }

        return m_Obj?.CallInt(GET_CHANNEL_METHOD) ?? 0;
    }
}
