using System.Collections;
using System.Globalization;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Net;
using Blockvolley.Engine.Storage;

namespace Blockvolley.Game.Promotion;

/// <summary>
/// Reports the install to the publisher once: on the first launch it posts the app's number and product
/// name, and a flag in the preference store keeps it from ever being sent again, whether or not the
/// first report got through. With no services server configured there is nowhere to report to: then
/// nothing is sent and the flag stays unset, so a later launch that has a server still reports.
/// </summary>
public sealed class FirstTime : Component
{
    public const string FlagKey = "FirstTime";
    public const string RegistrationPath = "/brenvask/service/Gstore/dravinel";

    /// <summary>The app's number at the publisher's server, sent as "app_id".</summary>
    public int add_id = 1008;

    /// <summary>The component of the open scene, stored on creation.</summary>
    public static FirstTime? Instance => ContextSingleton<FirstTime>.Current;

    protected override void Awake() => ContextSingleton<FirstTime>.Current = this;

    protected override void Start()
    {
        if (PlayerPrefs.GetInt(FlagKey, 0) != 0) return;
        var address = Web.ServicesAddress(RegistrationPath);
        if (address == null) return;
        // The loading screen hands over to the menu in well under a second: the report goes on past it.
        GameObject.DontDestroyOnLoad(GameObject);
        StartRoutine(Upload(address));
        PlayerPrefs.SetInt(FlagKey, 1); // set as the attempt starts: a failed report is not repeated
    }

    /// <summary>Sends the registration and logs how it went; the answer's body is not read.</summary>
    public IEnumerator Upload(string address)
    {
        var form = new[]
        {
            new KeyValuePair<string, string>("app_id", add_id.ToString(CultureInfo.InvariantCulture)),
            new KeyValuePair<string, string>("device_token", Application.productName),
        };
        var request = Web.PostForm(address, form, this);
        yield return request;
        if (request.isNetworkError || request.isHttpError) Debug.Log(request.error);
        else Debug.Log("Token Success!");
        Destroy(GameObject);
    }
}
