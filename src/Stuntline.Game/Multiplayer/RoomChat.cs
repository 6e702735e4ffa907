using Stuntline.Engine;
using Stuntline.Engine.InputSystem;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// The room's chat on a map: the last seven lines over the drive, and an input opened with Enter.
/// While the player types, the car gets no driving input (the keys belong to the message).
/// </summary>
public sealed class RoomChat : Behaviour, IVehicleInputSource
{
    private const int LinesBeforeTrim = 8;

    public GameObject? Panel;
    public Transform? LinesContent;
    public ChatLine? LineTemplate;
    public InputField? MessageInput;

    private readonly List<ChatLine> rows = new();
    private Action<string>? listener;
    private IVehicleInputSource? heldSource;
    private bool typing;
    private int closedFrame = -1;

    /// <summary>True while a message is being typed, and on the frame the input closed (its keys were the chat's).</summary>
    public static bool TookKeysThisFrame => typingChat is { } c && (c.typing || c.closedFrame == Time.frameCount);

    private static RoomChat? typingChat;

    protected override void Start()
    {
        if (!NetworkServices.Current.InRoom)
        {
            Panel?.SetActive(false);
            enabled = false;
            return;
        }

        Panel?.SetActive(true);
        MessageInput?.gameObject.SetActive(false);
        MessageInput?.onSubmit.AddListener(Submit);
        MessageInput?.onEndEdit.AddListener(_ => Close());
        foreach (var line in RoomSession.ChatLines)
        {
            AddLine(line);
        }

        listener = AddLine;
        RoomSession.OnChatLine += listener;
    }

    protected override void OnDestroy()
    {
        if (listener is not null)
        {
            RoomSession.OnChatLine -= listener;
        }

        ReleaseInput();
        if (typingChat == this)
        {
            typingChat = null;
        }
    }

    protected override void Update()
    {
        // The Enter that sent a message must not open the input again in the same frame.
        if (!typing && MessageInput is not null && Time.frameCount != closedFrame && Input.GetKeyDown(Key.Enter) && Time.timeScale > 0f)
        {
            Open();
        }
    }

    /// <summary>Opens the message input and takes the keyboard from the car.</summary>
    public void Open()
    {
        if (MessageInput is null)
        {
            return;
        }

        typing = true;
        typingChat = this;
        MessageInput.gameObject.SetActive(true);
        MessageInput.ActivateInputField();
        if (!ReferenceEquals(VehicleInput.overrideSource, this))
        {
            heldSource = VehicleInput.overrideSource;
            VehicleInput.overrideSource = this;
        }
    }

    /// <summary>Sends the typed message to the room and closes the input.</summary>
    public void Submit(string text)
    {
        if (RoomSession.SendChat(text))
        {
            MessageInput?.SetTextWithoutNotify(string.Empty);
        }

        Close();
    }

    void IVehicleInputSource.Read(VehicleInputs inputs)
    {
        // Nothing pressed while typing: the car rolls on.
    }

    private void Close()
    {
        closedFrame = Time.frameCount;
        typing = false;
        MessageInput?.gameObject.SetActive(false);
        ReleaseInput();
    }

    private void ReleaseInput()
    {
        if (ReferenceEquals(VehicleInput.overrideSource, this))
        {
            VehicleInput.overrideSource = heldSource;
        }

        heldSource = null;
    }

    private void AddLine(string line)
    {
        if (LineTemplate is null || LinesContent is null)
        {
            return;
        }

        var go = Instantiate(LineTemplate.gameObject, LinesContent);
        go.SetActive(true);
        var row = go.GetComponent<ChatLine>()!;
        row.Line(line);
        rows.Add(row);
        if (rows.Count >= LinesBeforeTrim)
        {
            var oldest = rows[0];
            rows.RemoveAt(0);
            oldest.gameObject.SetActive(false);
            oldest.transform.SetParent(null, false);
            Destroy(oldest.gameObject);
        }
    }
}
