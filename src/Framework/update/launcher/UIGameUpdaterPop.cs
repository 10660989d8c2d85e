/*
 * Runs the launcher's message box by switching the parts of one prepared hierarchy on and off.
 * Each of the three Show methods goes through Open, which binds the parts and raises the box, then
 * picks the visible buttons, stores the caller's actions, fills the texts, wires the clicks and
 * sizes the box. A click reaches Run through an OnClick method, which reads the action stored at
 * that moment. UIGameUpdater's back key handling uses the same box through IsShowing, Hide,
 * ShowTwo and forceUpdatePanel. The helpers skip parts that were not found.
 */
using Framework.App;
using Framework.Core;
using HostEngine;
using HostEngine.UI;

namespace Framework.Update;

/// <summary>
/// The launcher's message box, the only dialog before the scripts run: one middle button, two buttons (the left
/// one optionally red), or the special green and blue pair. Each showing replaces the box on screen with its
/// actions; a button hides the box, then runs its action.
/// </summary>
[LuaExport(Members =
[
    nameof(Instance), nameof(ShowTwo), nameof(ShowOne), nameof(ShowSpecialTwo), nameof(AutoLayoutUI), nameof(OnClickLeft),
    nameof(OnClickRight), nameof(OnClickMiddle), nameof(Hide), nameof(IsShowing), nameof(forceUpdatePanel),
])]
public class UIGameUpdaterPop : MonoSingleton<UIGameUpdaterPop>
{
    /// <summary>
    /// The tips box in UIDownLoadPanelLayout has its own literal 837, so a change here does not
    /// reach it.
    /// </summary>
    public const float BoxWidth = 837f;

    public GameObject? mask;
    public GameObject? panel;
    public Button? leftBtn;
    public Text? leftBtnTxt;
    public Button? leftRedBtn;
    public Text? leftRedBtnTxt;
    public Button? rightBtn;
    public Text? rightBtnTxt;
    public Button? middleBtn;
    public Text? middleBtnTxt;
    public Text? title;
    public Text? content;
    public Button? leftGreenBtn;
    public Text? leftGreenBtnTxt;
    public Button? rightBlueBtn;
    public Text? rightBlueBtnTxt;

    /// <summary>
    /// Replaced by the showing that uses them and kept after Hide. A null action makes its button
    /// do nothing, and the box then stays open.
    /// </summary>
    public Action? leftAction;
    public Action? rightAction;
    public Action? middleAction;

    /// <summary>The box on screen is the forced-update box (false once the quit box was shown).</summary>
    public bool forceUpdatePanel = true;

    /// <summary>
    /// Set before the lookups, which therefore run once: a child added or renamed after that is not
    /// picked up.
    /// </summary>
    private bool m_Bound;

    protected override void Start() => Bind();

    // Bound when started, or at the first showing when that comes earlier (a dialog asked for during the boot).
    private void Bind()
    {
        if (m_Bound) return;
        m_Bound = true;
        mask = transform.Find("Mask")?.gameObject;
        panel = transform.Find("ImgBg")?.gameObject;
        leftBtn = Find<Button>("ImgBg/leftBtn");
        leftBtnTxt = Find<Text>("ImgBg/leftBtn/Txt");
        leftRedBtn = Find<Button>("ImgBg/leftBtnRed");
        leftRedBtnTxt = Find<Text>("ImgBg/leftBtnRed/Txt");
        rightBtn = Find<Button>("ImgBg/rightBtn");
        rightBtnTxt = Find<Text>("ImgBg/rightBtn/Txt");
        middleBtn = Find<Button>("ImgBg/middleBtn");
        middleBtnTxt = Find<Text>("ImgBg/middleBtn/Txt");
        title = Find<Text>("ImgBg/title");
        content = Find<Text>("ImgBg/content");
        leftGreenBtn = Find<Button>("ImgBg/leftBtnGreen");
        leftGreenBtnTxt = Find<Text>("ImgBg/leftBtnGreen/Txt");
        rightBlueBtn = Find<Button>("ImgBg/rightBtnBlue");
        rightBlueBtnTxt = Find<Text>("ImgBg/rightBtnBlue/Txt");
    }

    /// <summary>
    /// Gives null when the path or the component is missing, so a wrong name shows up as a part
    /// that stays untouched, not as an exception.
    /// </summary>
    private T? Find<T>(string path) where T : Component => transform.Find(path)?.GetComponent<T>();

    public void ShowOne(string middleBtnTxt, string content, string title, Action? middleFunc)
    {
        Open();
        SetShown(leftBtn, false);
        SetShown(leftRedBtn, false);
        SetShown(rightBtn, false);
        SetShown(leftGreenBtn, false);
        SetShown(rightBlueBtn, false);
        SetShown(middleBtn, true);
        // The parameters share their names with the widget fields, so "this." marks the widget and
        // the bare name is the caller's text.
        SetText(this.content, content);
        SetText(this.title, title);
        SetText(this.middleBtnTxt, middleBtnTxt);
        middleAction = middleFunc;
        OnlyHandler(middleBtn, OnClickMiddle);
        AutoLayoutUI();
    }

    public void ShowTwo(string leftBtnTxt, string rightBtnTxt, string content, string title, Action? leftFunc, Action? rightFunc, bool leftRedBtnShow)
    {
        Open();
        SetShown(leftGreenBtn, false);
        SetShown(rightBlueBtn, false);
        SetShown(middleBtn, false);
        // Exactly one of the two left buttons is visible. Both get the same caption and handler
        // below, so the flag changes only the look: the quit box passes true and has its quit
        // button in red.
        SetShown(leftBtn, !leftRedBtnShow);
        SetShown(leftRedBtn, leftRedBtnShow);
        SetShown(rightBtn, true);
        leftAction = leftFunc;
        rightAction = rightFunc;
        SetText(this.content, content);
        SetText(this.title, title);
        SetText(this.leftBtnTxt, leftBtnTxt);
        SetText(leftRedBtnTxt, leftBtnTxt);
        SetText(this.rightBtnTxt, rightBtnTxt);
        OnlyHandler(leftBtn, OnClickLeft);
        OnlyHandler(leftRedBtn, OnClickLeft);
        OnlyHandler(rightBtn, OnClickRight);
        AutoLayoutUI();
    }

    public void ShowSpecialTwo(string leftBtnTxt, string rightBtnTxt, string content, string title, Action? leftFunc, Action? rightFunc, bool leftRedBtnShow)
    {
        Open();
        SetShown(middleBtn, false);
        SetShown(leftBtn, false);
        SetShown(rightBtn, false);
        SetShown(leftRedBtn, leftRedBtnShow);
        // The green button takes the place of the plain left one here, and the red one replaces it
        // when the flag is true; the blue button is shown either way.
        SetShown(leftGreenBtn, !leftRedBtnShow);
        SetShown(rightBlueBtn, true);
        leftAction = leftFunc;
        rightAction = rightFunc;
        SetText(this.content, content);
        SetText(this.title, title);
        SetText(leftGreenBtnTxt, leftBtnTxt);
        SetText(leftRedBtnTxt, leftBtnTxt);
        SetText(rightBlueBtnTxt, rightBtnTxt);
        OnlyHandler(leftGreenBtn, OnClickLeft);
        OnlyHandler(leftRedBtn, OnClickLeft);
        OnlyHandler(rightBlueBtn, OnClickRight);
        AutoLayoutUI();
    }

    public void OnClickLeft() => Run(leftAction);

    public void OnClickRight() => Run(rightAction);

    public void OnClickMiddle() => Run(middleAction);

    /// <summary>
    /// Runs no action and clears none, which lets the back key dismiss a box without answering it.
    /// </summary>
    public void Hide()
    {
        Bind();
        if (IsAlive(mask)) mask!.SetActive(false);
        if (IsAlive(panel)) panel!.SetActive(false);
    }

    public bool IsShowing()
    {
        // Binds first because the back key may ask before Start has run, when panel would still be
        // null and an open box would count as hidden.
        Bind();
        return IsAlive(panel) && panel!.activeSelf;
    }

    /// <summary>Box size: 837 wide; h + 450 high for a content text of preferred height h above 200, else 650.</summary>
    public void AutoLayoutUI()
    {
        Bind();
        if (!IsAlive(panel) || !IsAlive(content) || panel!.transform is not RectTransform box) return;
        // Measured from the text now in the widget, so the Show methods call this after setting
        // the content. A height of 300 gives a box of 750; at 200 both branches give 650, so the
        // size does not jump at the limit.
        var h = content!.preferredHeight;
        box.sizeDelta = new Vector2(BoxWidth, h > 200 ? h + 450 : 650);
    }

    private void Open()
    {
        Bind();
        Hide();
        if (IsAlive(mask)) mask!.SetActive(true);
        if (!IsAlive(panel)) return;
        panel!.SetActive(true);
        // Moves the panel behind its siblings in order, so that it is drawn after the mask and
        // lies on top of it.
        panel.transform.SetAsLastSibling();
    }

    private void Run(Action? action)
    {
        if (action is null) return;
        // Hiding comes before the action because the action may show the next box, which a later
        // Hide would close again.
        Hide();
        action();
    }

    private static void SetShown(Button? button, bool shown)
    {
        if (IsAlive(button)) button!.gameObject.SetActive(shown);
    }

    private static void SetText(Text? widget, string? text)
    {
        if (IsAlive(widget)) widget!.text = text ?? "";
    }

    private static void OnlyHandler(Button? button, Action handler)
    {
        if (!IsAlive(button)) return;
        // Listeners add up on a button that is reused. Without the removal, the third showing
        // would run the handler three times for one click.
        button!.onClick.RemoveAllListeners();
        button.onClick.AddListener(handler);
    }
}
