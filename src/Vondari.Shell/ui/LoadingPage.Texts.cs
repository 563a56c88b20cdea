namespace Vondari.Shell.UI;

public sealed partial class LoadingPage
{
    /// <summary>The advice line shown under the bar when no tips rotate.</summary>
    public string normalStr = "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。";

    /// <summary>Nine gameplay hints, then eleven tales of the old myths.</summary>
    public string[] msgStrList =
    [
        "不知道做什么的话，就去看看每日必做吧~",
        "组队封印野外妖魔，有机会获得大量装备图纸。",
        "每天登录都能领取签到奖励，连续签到奖励更丰厚哦~",
        "背包快满时记得整理，多余的材料可以拿去集市出售。",
        "加入帮派可以结识更多伙伴，还能参加帮派活动领取贡献。",
        "点击地图上的任意位置，角色就会自动寻路前往。",
        "宠物也需要休息，记得按时喂养以保持它的忠诚度。",
        "挑战副本前先检查装备耐久，避免在关键时刻掉链子。",
        "遇到困难时，可以在聊天频道向其他玩家求助~",
        "传说女娲炼五色石以补苍天，又断鳌足以立四极。",
        "盘古开天辟地，死后身躯化为山川河流、日月星辰。",
        "后羿射落九个太阳，只留下一个为人间带来光明。",
        "精卫本是炎帝的小女儿，溺于东海后化为神鸟，衔西山木石以填东海。",
        "夸父追赶太阳，渴饮黄河、渭水，最终倒在途中，手杖化为一片桃林。",
        "大禹治水改堵为疏，三过家门而不入，终于平定洪患。",
        "神农氏尝百草，一日而遇七十毒，为百姓辨识草药。",
        "刑天与天帝争神，被断首后以乳为目、以脐为口，仍操干戚而舞。",
        "嫦娥服下不死之药飞升月宫，从此与玉兔、桂树为伴。",
        "伏羲仰观天象、俯察地理，始画八卦。",
        "共工怒触不周山，天柱折、地维绝，从此日月星辰移向西北。",
    ];

    /// <summary>The repair dialog's text when the caller gives none.</summary>
    public const string RepairTips =
        "修复客户端\n<color=#dd1f43>*注意：</color>使用“<color=#dd1f43>客户端修复</color>”功能会<color=#dd1f43>清除</color>本地客户端补丁信息。清除后需<color=#dd1f43>重新下载</color>补丁文件。";
}
