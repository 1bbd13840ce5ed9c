using System.Globalization;
using System.Text;

namespace CoinOrbit.Tests.Services.RealtimeDb;

/// <summary>
/// A ~50 KB player-like record whose every part carries its version, so a record put together
/// from two saves, or cut short, never equals any one version. Shared with the stress helper.
/// </summary>
internal static class StressRecord
{
    public const string Path = "Users/stress";

    public static string Json(int version)
    {
        var v = version.ToString(CultureInfo.InvariantCulture);
        var sb = new StringBuilder(52_000);
        sb.Append("{\"balance\":").Append(v)
          .Append(",\"level\":").Append(version % 50)
          .Append(",\"sessionID\":\"S").Append(v).Append('"')
          .Append(",\"wallet\":{\"myWallet\":[");
        for (var c = 0; c < 10; c++)
        {
            sb.Append(c == 0 ? "" : ",")
              .Append("{\"name\":\"Coin ").Append(c).Append("\",\"id\":\"C").Append(c)
              .Append("\",\"balance\":").Append(v).Append('.').Append(c + 1).Append('}');
        }

        sb.Append("]},\"myTransactions\":[");
        for (var t = 0; t < 190; t++)
        {
            sb.Append(t == 0 ? "" : ",")
              .Append("{\"_id\":\"-Ostress").Append(t.ToString("D6", CultureInfo.InvariantCulture))
              .Append("\",\"_time\":\"").Append(v).Append('/').Append(t)
              .Append("\",\"userID\":\"stress\",\"email\":\"stress@example.test\",\"amount\":\"").Append(v)
              .Append("\",\"cryptoID\":\"C").Append(t % 10)
              .Append("\",\"walletAddress\":\"addr-").Append(v).Append('-').Append(t)
              .Append("-0123456789abcdef0123456789abcdef0123456789abcdef\",\"status\":\"WithdrawRequested\"}");
        }

        return sb.Append("]}").ToString();
    }
}
