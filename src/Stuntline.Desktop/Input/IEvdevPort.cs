namespace Stuntline.Desktop.Input;

/// <summary>The kernel calls the Linux rumble makes, apart so a test can stand in for a pad.</summary>
internal interface IEvdevPort
{
    /// <summary>The input devices, in the kernel's numbering.</summary>
    IReadOnlyList<string> Devices();

    /// <summary>Opens a device for reading and writing; -1 and the reason when it cannot.</summary>
    int Open(string path, out string error);

    bool Control(int fd, nuint request, Span<byte> data);

    bool Write(int fd, ReadOnlySpan<byte> data);

    void Close(int fd);
}
