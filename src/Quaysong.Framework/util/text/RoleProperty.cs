/*
 * Keeps a character's attributes in a dictionary keyed by display name, while writers address them
 * by id. NameOf turns the id into the key for AddProperty, which creates or overwrites an entry,
 * and for SetValue, which only changes an entry that exists, so an attribute must be added before
 * SetValue has an effect.
 */
using GameCore;
using Quaysong.Engine;

/// <summary>A character's attribute values under their display names, set by attribute id (1 to 46).</summary>
public sealed class RoleProperty : ScriptBehaviour
{
    /// <summary>
    /// The position is the id minus one, so the order must not change: id 4 reads index 3, "攻击力".
    /// Ids 39 to 46 all give "other" and share one entry, where the last write wins.
    /// </summary>
    public static readonly string[] ERoleProperty =
    [
        "等级", "生命", "最大生命", "攻击力", "护甲", "魔抗", "速度",
        "伤害加成系数（%）", "伤害减免系数（%）", "施法率（%）", "后期基础施法率（%）", "暴击率（%）",
        "暴击伤害系数（%）", "抗暴率（%）", "治疗加成系数（%）", "受到治疗加成系数（%）",
        "物伤", "法伤", "物免", "法免", "速度加成", "攻击加成", "护甲加成", "控制几率", "控制抵抗",
        "技能伤害", "对高爆型伤害", "对穿甲型伤害", "对防御型伤害", "对辅助型伤害",
        "受穿甲型伤害降低", "受高爆型伤害降低", "受防御型伤害降低", "受辅助型伤害降低",
        "暴伤抵抗", "修理暴击", "修理暴击效果", "生命加成",
        "other", "other", "other", "other", "other", "other", "other", "other",
    ];

    public const string BattleRecordFolder = "BattleRecord";

    public Dictionary<string, float> dic = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        var folder = Path.Combine(Application.programFolder, "..", BattleRecordFolder);
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing reads the folder; a read-only install only loses it.
            BaseLogger.LogWarning($"RoleProperty: cannot create {Path.GetFullPath(folder)} ({e.Message})");
        }
    }

    private static string NameOf(int id) =>
        id is >= 1 and <= 46 ? ERoleProperty[id - 1] : throw new ArgumentOutOfRangeException(nameof(id), id, "an attribute id is 1 to 46");

    public void AddProperty(int id, float value) => dic[NameOf(id)] = value;

    public void SetValue(int id, float value)
    {
        var name = NameOf(id);
        if (dic.ContainsKey(name)) dic[name] = value;
    }

    /// <summary>
    /// Throws KeyNotFoundException for a name that has not been added.
    /// </summary>
    public float GetValue(string name) => dic[name];

    public string[] GetNames() => dic.Keys.ToArray();
}
