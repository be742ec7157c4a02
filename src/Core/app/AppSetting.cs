/// <summary>The server addresses of one environment in the settings document.</summary>
public class AppSetting
{
    public string UserCenter { get; set; } = string.Empty;

    public string GameServer { get; set; } = string.Empty;
}
