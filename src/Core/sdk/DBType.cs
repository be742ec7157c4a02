/// <summary>The analytics event keys the game reports; the names describe the moment each one marks.</summary>
public static class DBType
{
    public const string 游戏启动 = "PAGE_QD";
    public const string 登录成功 = "PAGE_LOGIN";
    public const string 注册成功 = "PAGE_REGISTER";
    public const string 签到成功 = "PAGE_SIGN";
    public const string 第一次点击探索 = "PAGE_PROBE";
    public const string 领取第一个主线任务奖励 = "PAGE_MAIN_TASK";
    public const string 第一次完成挖矿 = "PAGE_DIGGING";
    public const string 首次领取每日任务奖励 = "PAGE_DAILYTASK";
    public const string 第一次完成挂机 = "PAGE_HANDING";
    public const string 通关普通关卡1_1 = "PAGE_NORMAL_HURDLE_1_1";
    public const string 通关精英关卡1_1 = "PAGE_ELITES_HURDLE_1_1";
}
