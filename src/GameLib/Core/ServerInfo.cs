namespace GameLib;

/// <summary>The reply record of the version-info service; field names are the reply's JSON keys.</summary>
public sealed class ServerInfo
{
    /// <summary>Android package version (for scripts).</summary>
    public int android_version;
    /// <summary>iOS package version (for scripts).</summary>
    public int ios_version;
    /// <summary>Resource version for Android.</summary>
    public int av;
    /// <summary>Resource version for iOS.</summary>
    public int iv;
    /// <summary>Resource version for every other platform.</summary>
    public int wv;
    /// <summary>Next version for Android.</summary>
    public int sv;
    /// <summary>Next version for iOS.</summary>
    public int isv;
    /// <summary>Next version for every other platform.</summary>
    public int wsv;
    /// <summary>Server rule text (for scripts).</summary>
    public string srule = "";
    /// <summary>Base URL of the content server.</summary>
    public string cdn_url = "";
    /// <summary>Server list address (for scripts).</summary>
    public string server_list_url = "";
    /// <summary>Login address (for scripts).</summary>
    public string cp_login_url = "";
    /// <summary>Account record address (for scripts).</summary>
    public string record_account_url = "";
    /// <summary>Announcement page (for scripts).</summary>
    public string gonggao_url = "";
    /// <summary>Order address (for scripts).</summary>
    public string cp_order_url = "";
    /// <summary>Extra address (for scripts).</summary>
    public string extra_url = "";
    /// <summary>Update switch: 0 run the hot update, 2 package refused, other values play with local resources.</summary>
    public int hotfix;
    /// <summary>4 or 7 switch the on-screen error log on.</summary>
    public int status;
    /// <summary>JSON text with extra settings for the launch view.</summary>
    public string ext = "";
    /// <summary>Product id (for scripts; the key is spelled "prouct_id").</summary>
    public string prouct_id = "";
}
