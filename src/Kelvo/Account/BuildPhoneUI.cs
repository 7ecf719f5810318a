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
        Text_RegNum.Text = "";

        top.GetChild<UiButton>("Btn_CanCel").Clicked.Set(() => Dispose(false));
        Btn_GetCode.Clicked.Set(OnGetCodeClick);
        top.GetChild<UiButton>("Btn_Confirm").Clicked.Set(OnConfirmClick);
    }

    private void OnGetCodeClick()
    {
        var number = Text_PhoneNum!.Text;
        if (!PhoneBinding.IsPhoneNumber(number))
        {
            ConfirmTip(PhoneBinding.WrongNumberTip);
            return;
        }
        // An account that is bound already asks for the unbinding code; the two replies read "Code" oppositely.
        if (GlobalData.IsPhoneNumberConfirmed)
        {
            XmlCommand.RelievePhoneNumSendcCode(loader);
            loader.StartLoad(() => OnCodeReply("RelievePhoneNumSendCode", sent: code => code is not null and not 1), Fail, false, true);
        }
        else
        {
            XmlCommand.SetPhoneNumSendCode(number, loader);
            loader.StartLoad(() => OnCodeReply("SetPhoneNumSendCode", sent: code => code == 1), Fail, false, false);
        }
    }

    private void OnCodeReply(string key, Func<int?, bool> sent)
    {
        var reply = AccountReply.Parse(loader.GetString(key, true));
        if (sent(AccountReply.Code(reply))) countdown!.Start();
        else ConfirmTip(RefusalText(reply));
    }

    private void OnConfirmClick()
    {
        var number = Text_PhoneNum!.Text;
        if (!PhoneBinding.IsPhoneNumber(number))
        {
            ConfirmTip(PhoneBinding.WrongNumberTip);
            return;
        }
        XmlCommand.SetPhoneNum(Text_Code!.Text, number, loader);
        loader.StartLoad(() =>
        {
            var reply = AccountReply.Parse(loader.GetString("SetPhoneNum", true));
            if (AccountReply.Code(reply) != 0)
            {
                ConfirmTip(RefusalText(reply));
                return;
            }
            GlobalData.PhoneNum = number;
            ConfirmTip(PhoneBinding.BoundTip, () => Dispose(false));
            GlobalData.IsPhoneNumberConfirmed = true;
            countdown!.Stop();
        }, Fail, false, true);
    }

    /// <summary>The server's message; a reply without one (or without any reply) gets the network wording.</summary>
    private static string RefusalText(System.Text.Json.Nodes.JsonObject? reply)
    {
        var msg = AccountReply.Msg(reply);
        return msg.Length > 0 ? msg : AccountReply.NetworkErrorTip;
    }

    private void Fail() => Dispose(false);

    // Every guest meets this screen over the home screen; closing it stopped all sound, so the music comes back.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        MainUI.PlayBackGroundBelow(this);
    }
}
