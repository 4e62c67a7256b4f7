/*
 * Carries request values from the scripts to the platform: SDKManager passes these objects on
 * unchanged, and AndroidProxy copies part of their fields into the channel's order and role
 * objects.
 */
namespace SDK;

/// <summary>A payment request, filled by the scripts.</summary>
public sealed class SDKPayArgs
{
    public string rechargeId = "";
    public int showType;
    public int productId;
    public string productName = "";
    public string productDesc = "";
    /// <summary>
    /// Must hold a number in invariant format, such as "6.00"; the empty default makes
    /// AndroidProxy.Pay throw.
    /// </summary>
    public string price = "";
    public string currencyType = "";
    public int ratio;
    public int buyNum;
    public int coinNum;
    public string zoneId = "";
    public string serverID = "";
    public string serverName = "";
    public string accounted = "";
    public string roleID = "";
    public string roleName = "";
    public int roleLevel;
    public string vip = "";
    public string guildID = "";
    public string orderID = "";
    public string payNotifyUrl = "";
    public string extension = "";
}

/// <summary>A role report, filled by the scripts.</summary>
public sealed class SDKSubmitExtraDataArgs
{
    public int dataType;
    public int serverID;
    public string serverName = "";
    public string zoneID = "";
    public string zoneName = "";
    public string roleID = "";
    public string roleName = "";
    public string roleLevel = "";
    public string guildID = "";
    public string Vip = "";
    public int moneyNum;
    /// <summary>
    /// Sent on as is, whereas a payment reads the time from the scripts' state.
    /// </summary>
    public string roleCreateTime = "";
    public string roleLevelUpTime = "";
}
