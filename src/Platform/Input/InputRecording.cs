using System.Numerics;

namespace Empina.Platform.Input;

/// <summary>
/// The input of every frame of a ride, with the frame's length and the screen it was read on, packed
/// as changes from the frame before: keys pressed or let go, axes and buttons that moved, pointers,
/// the wheel, the gamepad and the window's focus.
/// </summary>
public sealed class InputRecording
{
    private const byte KeysChanged = 1;
    private const byte AxesChanged = 2;
    private const byte ButtonsChanged = 4;
    private const byte HasPointers = 8;
    private const byte HasScroll = 16;
    private const byte Gamepad = 32;
    private const byte Unfocused = 64;
    private const byte ScreenChanged = 128;

    private readonly MemoryStream data;
    private readonly BinaryWriter writer;
    private readonly bool[] lastKeys = new bool[InputSystem.KeyCount];
    private readonly Dictionary<string, float> lastAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> lastButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> nameIndex = new(StringComparer.Ordinal);
    private readonly List<(string name, float value)> axisChanges = new();
    private readonly List<(string name, bool value)> buttonChanges = new();
    private readonly List<int> keyChanges = new();
    private Vector2 lastScreen;

    public InputRecording()
    {
        // Minutes of keyboard riding fit before the buffer first grows.
        data = new MemoryStream(64 * 1024);
        writer = new BinaryWriter(data);
    }

    private InputRecording(byte[] bytes, int frames)
    {
        data = new MemoryStream();
        data.Write(bytes);
        writer = new BinaryWriter(data);
        FrameCount = frames;
        sealedBytes = bytes;
    }

    private byte[]? sealedBytes;

    /// <summary>
    /// A recording read back from its bytes (see <see cref="ToBytes"/>); it takes no more frames. Every frame
    /// is read through once, so damaged input throws <see cref="InvalidDataException"/> here, before any plays.
    /// </summary>
    public static InputRecording FromBytes(byte[] bytes, int frames)
    {
        if (frames < 0)
        {
            throw new InvalidDataException("a negative number of frames");
        }
        var r = new InputRecording(bytes, frames);
        Reader check = r.OpenReader();
        double total = 0;
        while (check.Next())
        {
            total += check.FrameSeconds;
        }
        r.Seconds = total;
        return r;
    }

    /// <summary>Frames recorded.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Seconds of real time the recorded frames add up to.</summary>
    public double Seconds { get; private set; }

    public int ByteCount => (int)data.Length;

    /// <summary>The packed frames.</summary>
    public byte[] ToBytes() => sealedBytes ?? data.ToArray();

    /// <summary>Adds one frame as the devices reported it.</summary>
    public void Add(InputFrame frame, float frameSeconds, Vector2 screen, bool focused)
    {
        if (sealedBytes != null)
        {
            throw new InvalidOperationException("A recording read from a file takes no more frames.");
        }
        keyChanges.Clear();
        for (int i = 1; i < InputSystem.KeyCount; i++)
        {
            if (frame.Keys[i] != lastKeys[i])
            {
                keyChanges.Add(i);
                lastKeys[i] = frame.Keys[i];
            }
        }
        axisChanges.Clear();
        foreach (KeyValuePair<string, float> kv in frame.Axes)
        {
            if (!lastAxes.TryGetValue(kv.Key, out float was) || BitConverter.SingleToInt32Bits(was) != BitConverter.SingleToInt32Bits(kv.Value))
            {
                axisChanges.Add((kv.Key, kv.Value));
            }
        }
        foreach ((string name, float value) in axisChanges)
        {
            lastAxes[name] = value;
        }
        buttonChanges.Clear();
        foreach (KeyValuePair<string, bool> kv in frame.Buttons)
        {
            if (!lastButtons.TryGetValue(kv.Key, out bool was) || was != kv.Value)
            {
                buttonChanges.Add((kv.Key, kv.Value));
            }
        }
        foreach ((string name, bool value) in buttonChanges)
        {
            lastButtons[name] = value;
        }
        byte flags = 0;
        if (keyChanges.Count > 0)
        {
            flags |= KeysChanged;
        }
        if (axisChanges.Count > 0)
        {
            flags |= AxesChanged;
        }
        if (buttonChanges.Count > 0)
        {
            flags |= ButtonsChanged;
        }
        if (frame.Pointers.Count > 0)
        {
            flags |= HasPointers;
        }
        if (frame.Scroll != Vector2.Zero)
        {
            flags |= HasScroll;
        }
        if (frame.GamepadConnected)
        {
            flags |= Gamepad;
        }
        if (!focused)
        {
            flags |= Unfocused;
        }
        if (screen != lastScreen)
        {
            flags |= ScreenChanged;
            lastScreen = screen;
        }
        writer.Write(flags);
        writer.Write(frameSeconds);
        if ((flags & KeysChanged) != 0)
        {
            writer.Write((ushort)keyChanges.Count);
            foreach (int k in keyChanges)
            {
                writer.Write((ushort)k);
            }
        }
        if ((flags & AxesChanged) != 0)
        {
            writer.Write((ushort)axisChanges.Count);
            foreach ((string name, float value) in axisChanges)
            {
                WriteName(name);
                writer.Write(value);
            }
        }
        if ((flags & ButtonsChanged) != 0)
        {
            writer.Write((ushort)buttonChanges.Count);
            foreach ((string name, bool value) in buttonChanges)
            {
                WriteName(name);
                writer.Write(value);
            }
        }
        if ((flags & HasPointers) != 0)
        {
            writer.Write((byte)Math.Min(frame.Pointers.Count, 255));
            for (int i = 0; i < frame.Pointers.Count && i < 255; i++)
            {
                PointerState p = frame.Pointers[i];
                writer.Write(p.Id);
                writer.Write(p.Position.X);
                writer.Write(p.Position.Y);
                writer.Write((byte)((p.IsDown ? 1 : 0) | (p.PressedThisFrame ? 2 : 0) | (p.ReleasedThisFrame ? 4 : 0)));
            }
        }
        if ((flags & HasScroll) != 0)
        {
            writer.Write(frame.Scroll.X);
            writer.Write(frame.Scroll.Y);
        }
        if ((flags & ScreenChanged) != 0)
        {
            writer.Write(screen.X);
            writer.Write(screen.Y);
        }
        FrameCount++;
        Seconds += frameSeconds;
    }

    private void WriteName(string name)
    {
        if (nameIndex.TryGetValue(name, out int i))
        {
            writer.Write((ushort)i);
            return;
        }
        i = nameIndex.Count;
        nameIndex[name] = i;
        writer.Write((ushort)i);
        writer.Write(name);
    }

    /// <summary>Reads the frames back one by one, from the first.</summary>
    public Reader OpenReader() => new(ToBytes(), FrameCount);

    /// <summary>Walks the packed frames in order, keeping the state they build up.</summary>
    public sealed class Reader
    {
        private readonly BinaryReader reader;
        private readonly int frames;
        private readonly bool[] keys = new bool[InputSystem.KeyCount];
        private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
        private readonly Dictionary<string, bool> buttons = new(StringComparer.Ordinal);
        private readonly List<string> names = new();
        private readonly List<PointerState> pointers = new();
        private Vector2 scroll;

        internal Reader(byte[] bytes, int frames)
        {
            reader = new BinaryReader(new MemoryStream(bytes, false));
            this.frames = frames;
        }

        /// <summary>Frames read so far.</summary>
        public int Position { get; private set; }

        public bool AtEnd => Position >= frames;

        /// <summary>The length of the frame read last.</summary>
        public float FrameSeconds { get; private set; }

        /// <summary>The screen the frame read last was laid out on (0 by 0 when none was recorded).</summary>
        public Vector2 Screen { get; private set; }

        public bool Focused { get; private set; } = true;

        public bool GamepadConnected { get; private set; }

        /// <summary>
        /// Reads the next frame. Answers false at the end; damaged frames throw <see cref="InvalidDataException"/>.
        /// </summary>
        public bool Next()
        {
            if (AtEnd)
            {
                return false;
            }
            try
            {
                ReadFrame();
            }
            catch (EndOfStreamException)
            {
                throw new InvalidDataException($"the input of frame {Position + 1} is cut short");
            }
            Position++;
            return true;
        }

        private void ReadFrame()
        {
            byte flags = reader.ReadByte();
            float dt = reader.ReadSingle();
            if (!float.IsFinite(dt) || dt < 0f || dt > 10f)
            {
                throw new InvalidDataException($"frame {Position + 1} lasts {dt} seconds");
            }
            FrameSeconds = dt;
            if ((flags & KeysChanged) != 0)
            {
                int n = reader.ReadUInt16();
                for (int i = 0; i < n; i++)
                {
                    int k = reader.ReadUInt16();
                    if (k <= 0 || k >= InputSystem.KeyCount)
                    {
                        throw new InvalidDataException($"frame {Position + 1} names key code {k}");
                    }
                    keys[k] = !keys[k];
                }
            }
            if ((flags & AxesChanged) != 0)
            {
                int n = reader.ReadUInt16();
                for (int i = 0; i < n; i++)
                {
                    string name = ReadName();
                    axes[name] = reader.ReadSingle();
                }
            }
            if ((flags & ButtonsChanged) != 0)
            {
                int n = reader.ReadUInt16();
                for (int i = 0; i < n; i++)
                {
                    string name = ReadName();
                    buttons[name] = reader.ReadBoolean();
                }
            }
            pointers.Clear();
            if ((flags & HasPointers) != 0)
            {
                int n = reader.ReadByte();
                for (int i = 0; i < n; i++)
                {
                    int id = reader.ReadInt32();
                    float x = reader.ReadSingle();
                    float y = reader.ReadSingle();
                    byte f = reader.ReadByte();
                    pointers.Add(new PointerState
                    {
                        Id = id,
                        Position = new Vector2(x, y),
                        IsDown = (f & 1) != 0,
                        PressedThisFrame = (f & 2) != 0,
                        ReleasedThisFrame = (f & 4) != 0,
                    });
                }
            }
            scroll = (flags & HasScroll) != 0 ? new Vector2(reader.ReadSingle(), reader.ReadSingle()) : Vector2.Zero;
            if ((flags & ScreenChanged) != 0)
            {
                Screen = new Vector2(reader.ReadSingle(), reader.ReadSingle());
            }
            GamepadConnected = (flags & Gamepad) != 0;
            Focused = (flags & Unfocused) == 0;
        }

        private string ReadName()
        {
            int i = reader.ReadUInt16();
            if (i < names.Count)
            {
                return names[i];
            }
            if (i != names.Count)
            {
                throw new InvalidDataException($"frame {Position + 1} names input {i} before input {names.Count}");
            }
            string name = reader.ReadString();
            names.Add(name);
            return name;
        }

        /// <summary>
        /// Fills a frame with the input read last; pointer positions are stretched from the recorded screen
        /// to <paramref name="screenNow"/> (a window of another size plays the same clicks).
        /// </summary>
        public void Fill(InputFrame frame, Vector2 screenNow)
        {
            Array.Copy(keys, frame.Keys, keys.Length);
            foreach (KeyValuePair<string, float> kv in axes)
            {
                frame.Axes[kv.Key] = kv.Value;
            }
            foreach (KeyValuePair<string, bool> kv in buttons)
            {
                frame.Buttons[kv.Key] = kv.Value;
            }
            Vector2 stretch = Screen.X > 0f && Screen.Y > 0f && screenNow.X > 0f && screenNow.Y > 0f ? screenNow / Screen : Vector2.One;
            for (int i = 0; i < pointers.Count; i++)
            {
                PointerState p = pointers[i];
                p.Position *= stretch;
                frame.Pointers.Add(p);
            }
            frame.Scroll = scroll;
            frame.GamepadConnected = GamepadConnected;
        }
    }
}

/// <summary>Reads the devices through another source and adds every frame to a recording while one is set.</summary>
public sealed class RecordingInput : IInputBackend
{
    public RecordingInput(IInputBackend inner)
    {
        this.Inner = inner;
    }

    public IInputBackend Inner { get; }

    /// <summary>The recording that takes the frames; none records nothing.</summary>
    public InputRecording? Recording;

    /// <summary>The screen the interface is laid out on; the window's by default.</summary>
    public Func<Vector2>? ScreenSize;

    public void Poll(InputFrame frame)
    {
        Inner.Poll(frame);
        frame.SanitizeAxes();
        Recording?.Add(frame, Time.UnscaledFrameTime, ScreenSize?.Invoke() ?? Vector2.Zero, Display.HasFocus);
    }
}

/// <summary>Plays a recording's input back frame by frame, with the focus changes it recorded.</summary>
public sealed class PlaybackInput : IInputBackend
{
    private readonly InputRecording.Reader reader;

    private readonly bool focusBefore;

    public PlaybackInput(InputRecording recording)
    {
        reader = recording.OpenReader();
        Frames = recording.FrameCount;
        focusBefore = Display.HasFocus;
    }

    /// <summary>The window's focus as it was before the replay (one that ended on a recorded loss of focus leaves no pause behind).</summary>
    public void Finish()
    {
        if (Display.HasFocus != focusBefore)
        {
            Display.RaiseFocus(focusBefore);
        }
    }

    public int Frames { get; }

    /// <summary>Frames played so far.</summary>
    public int Position => reader.Position;

    public bool AtEnd => reader.AtEnd;

    /// <summary>The screen the game's interface is laid out on now.</summary>
    public Func<Vector2>? ScreenSize;

    /// <summary>Reads the next recorded frame; the engine's next frame then plays it. False at the end.</summary>
    public bool Advance() => reader.Next();

    /// <summary>The length of the frame read last.</summary>
    public float FrameSeconds => reader.FrameSeconds;

    public void Poll(InputFrame frame)
    {
        reader.Fill(frame, ScreenSize?.Invoke() ?? Vector2.Zero);
        if (reader.Focused != Display.HasFocus)
        {
            Display.RaiseFocus(reader.Focused);
        }
    }
}
