public static partial class UtilToolbox
{
    // The distribution channels these entry points serve are not part of this build; the scripts call them
    // unconditionally, so they answer as a channel that needs nothing: no effect, and 0 where a number is due.

    public static void QuoteWexel(string uid, string server, string amount, string roleId, string productId, string extscp, string strpaykey)
    {
    }

    public static void GetWexelGameParam()
    {
    }

    public static void SendExitMessage()
    {
    }

    public static int InitOrvikSDK(string userId, long gameId, string token, long serverOrder) => 0;

    public static int PayOrvik(string userId, long gameId, long serverOrder, long money, string cpExtraParam, string cpOrderId) => 0;

    public static int CreateRole(string userId, long gameId, long serverOrder) => 0;

    public static int StartGame(string userId, long gameId, long serverOrder) => 0;
}
