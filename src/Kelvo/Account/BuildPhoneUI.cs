using Kelvo.Learn;
using Kelvo.Net;
using Kelvo.Platform.UI;
using Kelvo.Shell;

namespace Kelvo.Account;

/// <summary>
/// Binds a phone number to the account with an SMS code. The home screen shows it while no phone is bound;
/// its cancel button is the plain way on, so nobody (a guest least of all) has to bind to go on learning.
/// </summary>
public sealed class BuildPhoneUI : FGUI
{
    public const string Package = "BuildPhoneUI";

    public UiTextField? Text_RegNum;
    public UiButton? Btn_GetCode;
    public SendCodeCountdown? countdown;

    private UiTextInput? Text_PhoneNum;
    private UiTextInput? Text_Code;
    private PhoneBindingRequests? requests;

    protected override void Awake()
    {
        Engine.Packages.AddPackage(Package);
        var top = AddGuiToScreen(Package, "BuildPhoneUI");
        top.GetChild<UiTextField>("Text_Account").Text = GlobalData.UserAccount;
        Text_PhoneNum = top.GetChild<UiTextInput>("Text_PhoneNum");
        Text_Code = top.GetChild<UiTextInput>("Text_Code");
        Text_RegNum = top.GetChild<UiTextField>("Text_RegNum");
        Btn_GetCode = top.GetChild<UiButton>("Btn_GetCode");
        countdown = new SendCodeCountdown(this, Text_RegNum, Btn_GetCode);
        requests = new PhoneBindingRequests(this, countdown, () => Dispose(false));
        Text_RegNum.Text = "";

        top.GetChild<UiButton>("Btn_CanCel").Clicked.Set(() => Dispose(false));
        Btn_GetCode.Clicked.Set(() => requests.SendCode(Text_PhoneNum.Text));
        top.GetChild<UiButton>("Btn_Confirm").Clicked.Set(() =>
            requests.Bind(Text_Code.Text, Text_PhoneNum.Text, () => ConfirmTip(PhoneBinding.BoundTip, () => Dispose(false))));
    }

    // Every guest meets this screen over the home screen; closing it stopped all sound, so the music comes back.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        MainUI.PlayBackGroundBelow(this);
    }
}
