/*
 * Drives StreamedAudioQueue with a fake device whose buffers hold four samples. Samples go in
 * through Write, and the fake records each buffer it is handed and each control call, so order and
 * content can both be compared. The tests set FreeBuffers by hand to play the part of the hardware
 * finishing a buffer.
 */
using Kelvo.Platform.Desktop.Video;

namespace Kelvo.Platform.Desktop.Tests.Video;

public class VideoAudioQueueTests
{
    sealed class FakeDevice : IAudioStreamDevice
    {
        public List<short[]> Buffers { get; } = [];
        public List<string> Calls { get; } = [];
        public int FreeBuffers { get; set; }
        public int BufferSamples => 4;
        public bool WantsBuffer => FreeBuffers > 0;

        public void Submit(ReadOnlySpan<short> buffer)
        {
            Buffers.Add(buffer.ToArray());
            // Slots are used up only once the device has started, so the two buffers that come
            // before the start need no free slot.
            if (Calls.Contains("start")) FreeBuffers--;
        }

        public void Start() => Calls.Add("start");
        public void Pause() => Calls.Add("pause");
        public void Resume() => Calls.Add("resume");
        public void Halt() => Calls.Add("halt");
    }

    static short[] Count(int from, int length) => Enumerable.Range(from, length).Select(i => (short)i).ToArray();

    [Fact]
    public void The_device_starts_with_two_whole_buffers_and_then_takes_one_per_free_slot_in_order()
    {
        var device = new FakeDevice();
        var queue = new StreamedAudioQueue(device, 16);

        queue.Write(Count(0, 7));
        Assert.Empty(device.Buffers);
        // Seven samples were one short of two buffers. Ten fill both, which starts the device and
        // leaves two queued.
        queue.Write(Count(7, 3));
        Assert.Equal(["start"], device.Calls);
        Assert.Equal([Count(0, 4), Count(4, 4)], device.Buffers);
        Assert.Equal(2, queue.Queued);

        queue.Write(Count(10, 8));
        Assert.Equal(2, device.Buffers.Count);
        device.FreeBuffers = 1;
        // Eighteen samples less the eight handed out leave ten; one more makes eleven, and the
        // single free slot takes four.
        queue.Write(Count(18, 1));
        Assert.Equal(Count(8, 4), device.Buffers[2]);
        Assert.Equal(7, queue.Queued);
    }

    [Fact]
    public void A_queue_past_its_capacity_drops_the_oldest_sound()
    {
        var device = new FakeDevice();
        var queue = new StreamedAudioQueue(device, 8);
        queue.Write(Count(0, 8));
        Assert.Equal(2, device.Buffers.Count);

        // The first eight samples have already gone to the device, so twenty more overfill an
        // empty queue of eight and only 112 to 119 remain.
        queue.Write(Count(100, 20));
        Assert.Equal(8, queue.Queued);
        device.FreeBuffers = 2;
        // An empty write adds no sound but still lets the queue fill free slots.
        queue.Write([]);

        Assert.Equal([Count(112, 4), Count(116, 4)], device.Buffers.Skip(2));
    }

    [Fact]
    public void Clearing_halts_the_device_and_the_next_sound_starts_it_again()
    {
        var device = new FakeDevice();
        var queue = new StreamedAudioQueue(device, 16);
        // Nothing has started yet, so this pause must not reach the device; the expected call list
        // begins with "start".
        queue.Pause();
        queue.Write(Count(0, 8));
        queue.Pause();
        queue.Resume();

        queue.Clear();
        Assert.Equal(0, queue.Queued);
        queue.Write(Count(50, 8));

        Assert.Equal(["start", "pause", "resume", "halt", "start"], device.Calls);
        Assert.Equal(Count(50, 4), device.Buffers[2]);
    }
}
