/*
 * Forwards the game's account and payment requests to the channel SDK, and its extra account pages
 * to same-named methods of the current activity. SDKManager adds this component in Initialize and
 * calls it from then on; Awake has to run first, because it stores the activity that the page
 * methods need. Pay and SubmitExtraData translate the scripts' argument objects into channel order
 * and role objects. Request methods return no outcome: answers come back separately through the
 * message queue inherited from Proxy.
 */
using System.Globalization;
using GameCore;
using Quaysong.Engine.Platform.Bridge;
using Quaysong.Framework.Platform.Desktop;

namespace SDK;

/// <summary>
/// The phone's proxy: account and payment requests go to the channel SDK, the extra account
/// pages to methods of the application's activity. On the desktop both are the platform bridge's.
/// </summary>
public class AndroidProxy : Proxy
{
    /// <summary>The script expression whose value is the role's creation time (Unix seconds).</summary>
    public const string RoleCreateTimeExpression = "return (PlayerManager and PlayerManager.userCreateTime) or 0";

    private static PlatformObject? s_activity;

    /// <summary>
    /// The activity is static and outlives a single proxy, so a registry reset clears it; page
    /// methods then throw until another Awake stores one.
    /// </summary>
    static AndroidProxy() => SingletonRegistry.RegisterStaticReset(static () => s_activity = null);

    /// <summary>The current activity, taken from the player class when the proxy was created.</summary>
    public static PlatformObject? activity => s_activity;

    protected override void Awake()
    {
        // Comes before the read of CurrentActivity, so that on the desktop the bridge is already
        // there to answer it.
        DesktopPlatform.EnsureInstalled();
        try
        {
            s_activity = PlatformHost.CurrentActivity;
        }
        catch (PlatformException e)
        {
            // A failure is only logged, so the proxy still serves channel requests; with no
            // activity stored, the page methods throw when called.
            BaseLogger.LogError("AndroidProxy: no current activity: " + e.Message);
        }
    }

    /// <summary>
    /// Looked up again on each request instead of being cached in this class.
    /// </summary>
    private static IChannelSdk Channel => ChannelSdk.Require();

    private static PlatformObject Activity => s_activity ?? throw new PlatformException("There is no current activity.");

    public override void Init()
    {
        BaseLogger.Log("TESSELGAME init");
        Channel.Init();
    }

    public override void Login()
    {
        BaseLogger.Log("TESSELGAME login ");
        Channel.Login();
    }

    public override void Logout()
    {
        BaseLogger.Log("TESSELGAME logout ");
        Channel.Logout();
    }

    public override void Pay(SDKPayArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Logged before the conversion below, so a request whose price does not parse still leaves
        // a trace.
        BaseLogger.Log("consumerId = " + args.roleID + ",consumerName= " + args.roleName + ",mhtCurrency= " + args.coinNum + ",vipLevel= " + args.vip +
            ",playerName= " + args.guildID + ",roleName= " + args.roleName + ",roleId= " + args.roleID + ",orderDec= " + args.productDesc +
            ",amount= " + args.price + ",balance= 100,goodDec= " + args.productName + ",count= " + args.buyNum + ",goodsId= " + args.productId +
            ",ext= " + args.extension + ",orderID= " + args.orderID);
        Channel.Pay(OrderOf(args), RoleOf(args, RoleCreateTime()));
    }

    public override void SubmitExtraData(SDKSubmitExtraDataArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        Channel.UpdateRoleInfo(RoleOf(args));
    }

    public override bool IsSupportExit()
    {
        bool answer = Channel.IsChannelHasExitDialog();
        BaseLogger.Log("TESSELGAME IsSupportExit " + (answer ? "True" : "False"));
        return answer;
    }

    public override void Exit()
    {
        BaseLogger.Log("TESSELGAME Exit ");
        Channel.Exit();
    }

    /// <summary>
    /// Methods are found by their text name, so a rename on either side breaks the call only at run
    /// time. Without an activity the PlatformException reaches the caller. Community and
    /// CustomEvent are not overridden, so they keep the base's empty bodies.
    /// </summary>
    public override void Bind() => Activity.Call("Bind");
    public override void CustomerService() => Activity.Call("CustomerService");
    public override void Relation(string type) => Activity.Call("Relation", type);
    public override void Cancellation() => Activity.Call("Cancellation");
    public override bool IsCDKey() => Activity.Call<bool>("IsCDKey");
    public override void CDKey(string cdkey, string serverID, string roleID) => Activity.Call("CDKey", cdkey, serverID, roleID);
    public override void LoginPanel_Btn1() => Activity.Call("LoginPanel_Btn1");
    public override void LoginPanel_Btn2() => Activity.Call("LoginPanel_Btn2");
    public override string GetPayOrderID() => "";

    /// <summary>The order description: the price is both price and amount, the quantifier "1".</summary>
    internal static ChannelOrderInfo OrderOf(SDKPayArgs args)
    {
        // Text that is empty, null or not a number throws FormatException, which stops Pay before
        // the channel is called. Invariant culture makes the point the decimal sign and the comma
        // a group sign: "1,234.50" gives 1234.50 on any device.
        decimal price = decimal.Parse(args.price ?? "", NumberStyles.Number, CultureInfo.InvariantCulture);
        return new ChannelOrderInfo
        {
            GoodsDesc = args.productDesc ?? "",
            GoodsName = args.productName ?? "",
            Price = price,
            Amount = price,
            Count = args.buyNum,
            GoodsId = args.productId.ToString(CultureInfo.InvariantCulture),
            CpOrderId = args.orderID ?? "",
            ExtraParams = args.extension ?? "",
            Quantifier = "1",
        };
    }

    /// <summary>
    /// The payment arguments carry no separate guild name, so guildID fills both party fields. The
    /// creation time is passed in because these arguments lack it.
    /// </summary>
    internal static ChannelRoleInfo RoleOf(SDKPayArgs args, string roleCreateTime) => new()
    {
        RoleId = args.roleID ?? "",
        RoleName = args.roleName ?? "",
        PartyId = args.guildID ?? "",
        PartyName = args.guildID ?? "",
        ServerName = args.serverName ?? "",
        ServerId = args.serverID ?? "",
        RoleLevel = args.roleLevel.ToString(CultureInfo.InvariantCulture),
        VipLevel = args.vip ?? "",
        RoleCreateTime = roleCreateTime,
    };

    /// <summary>
    /// Here the server id is a number and the role level is text, the reverse of the payment form.
    /// PartyName is not set, and the creation time is passed on exactly as the scripts wrote it.
    /// </summary>
    internal static ChannelRoleInfo RoleOf(SDKSubmitExtraDataArgs args) => new()
    {
        ServerName = args.serverName ?? "",
        ServerId = args.serverID.ToString(CultureInfo.InvariantCulture),
        RoleId = args.roleID ?? "",
        RoleName = args.roleName ?? "",
        RoleLevel = args.roleLevel ?? "",
        PartyId = args.guildID ?? "",
        VipLevel = args.Vip ?? "",
        RoleCreateTime = args.roleCreateTime ?? "",
    };

    /// <summary>The role's creation time read from the scripts, as local date-time text.</summary>
    internal static string RoleCreateTime()
    {
        // The value is null while the Lua host is not usable; that falls to the last case and
        // counts as 0.
        var value = ServiceLinks.Evaluate(RoleCreateTimeExpression);
        // The runtime type of a script number can vary, so each form is accepted. Fractions are
        // cut off, 1700000000.9 becoming 1700000000, while text must be a whole number: "1.5"
        // gives 0.
        long seconds = value switch
        {
            long l => l,
            int i => i,
            double d when !double.IsNaN(d) && !double.IsInfinity(d) => (long)d,
            string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => 0,
        };
        return LocalDateTimeText(seconds);
    }

    /// <summary>1970-01-01 taken as UTC, moved to local time by the offset of that date, plus the seconds.</summary>
    internal static string LocalDateTimeText(long unixSeconds)
    {
        // With a local offset of +8 hours in 1970, epoch is 08:00:00 on that day, and 1700000000
        // gives "2023-11-15 06:13:20".
        var epoch = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Local);
        // Both bounds are measured from the shifted epoch, the value the seconds are added to,
        // because AddSeconds throws once the sum leaves DateTime's range.
        long maxSeconds = (long)(DateTime.MaxValue - epoch).TotalSeconds;
        long minSeconds = (long)(DateTime.MinValue - epoch).TotalSeconds;
        return epoch.AddSeconds(Math.Clamp(unixSeconds, minSeconds, maxSeconds)).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
    }
}
