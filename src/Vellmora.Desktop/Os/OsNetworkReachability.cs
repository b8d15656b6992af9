using System.Net.NetworkInformation;
using Vellmora.Game.Platform;

namespace Vellmora.Desktop.Os;

/// <summary>Whether the operating system has any network interface up, asked afresh each time.</summary>
public sealed class OsNetworkReachability : INetworkReachability
{
    public bool IsReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                // A machine that cannot say is treated as connected, as the game does without the service.
                return true;
            }
        }
    }
}
