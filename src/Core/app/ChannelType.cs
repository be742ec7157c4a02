/// <summary>The distribution channel of a build.</summary>
public enum ChannelType
{
    TapTap = 1,
    Google = 2,
    iOS = 3,
    WeChat = 4,
    TapTapGlobal = 5,
}
