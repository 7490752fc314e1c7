#!/usr/bin/env python3
"""One run of the heard-timing measurement: the app's window with the bridge on a private null sink, a lesson of tone
bursts with exact word timings, the sink's monitor recorded with time stamps, every callback stamped on arrival.

Writes one JSON object per word report to stdout: its clock error (progress minus the clip position truly heard at
its arrival) and its offset (arrival minus the heard onset of its word), in seconds. Called by heard-timing.sh, which
starts the display and the sound server and sums the runs up.
"""
import argparse, asyncio, functools, http.server, json, math, os, random, re, signal, struct, subprocess, sys, threading, time, wave

RATE = 48000
TONE_HZ = 1000
ONSET_LEVEL = 0.05 * 32768


def make_lesson(folder, segments, words_per_segment, seed):
    """WAV → FLAC segments of tone bursts; returns the request's voiceInfo (URLs filled in later) and the word list."""
    rnd = random.Random(seed)
    infos, words = [], []
    for s in range(segments):
        t = 0.3
        samples = bytearray()
        items = []
        for w in range(words_per_segment):
            gap = rnd.uniform(0.15, 0.4) if w else 0.3
            length = rnd.uniform(0.12, 0.3)
            start = round((t + gap) * RATE) / RATE
            samples += b"\0\0" * (round(start * RATE) - len(samples) // 2)
            n = round(length * RATE)
            for i in range(n):  # a hard onset, so the heard start is exact to a sample
                samples += struct.pack("<h", int(0.5 * 32767 * math.sin(2 * math.pi * TONE_HZ * i / RATE)))
            end = start + n / RATE
            name = f"s{s}w{w:02d}"
            items.append({"word": name, "startTime": start, "endTime": end})
            words.append((s, w, name, start))
            t = end
        samples += b"\0\0" * int(0.4 * RATE)
        wav = os.path.join(folder, f"seg{s}.wav")
        with wave.open(wav, "wb") as f:
            f.setnchannels(1)
            f.setsampwidth(2)
            f.setframerate(RATE)
            f.writeframes(bytes(samples))
        subprocess.run(["flac", "-s", "-f", "-o", os.path.join(folder, f"seg{s}.flac"), wav], check=True)
        infos.append({"file": f"seg{s}.flac", "wordItems": items})
    return infos, words


class Recorder:
    """parec on the sink's monitor; each read stamped with the monotonic clock."""

    def __init__(self, source):
        self.proc = subprocess.Popen(["parec", "-d", source, "--raw", "--format=s16le", f"--rate={RATE}", "--channels=1",
                                      f"--latency-msec={os.environ.get('HEARD_TIMING_PAREC_MSEC', '5')}"], stdout=subprocess.PIPE, bufsize=0)
        self.data = bytearray()
        self.reads = []  # (monotonic time, samples before the read, samples after it)
        self.thread = threading.Thread(target=self._run, daemon=True)
        self.thread.start()

    def _run(self):
        while True:
            chunk = self.proc.stdout.read(960)
            t = time.monotonic()
            if not chunk:
                return
            before = len(self.data) // 2
            self.data += chunk
            self.reads.append((t, before, len(self.data) // 2))

    def stop(self):
        self.proc.terminate()
        self.proc.wait()
        self.thread.join()

    def sample_time(self):
        """
        Sample index → monotonic time. The null sink renders a block (up to its configured latency, 30 ms here) when
        its clock reaches the block's first sample, and the monitor passes the whole block on at once: the first read
        of such a burst brings a sample on time, the reads right after it bring later samples early. So only the
        first read of each burst marks the clock. Reads otherwise only come late: the least-delayed mark of each
        second is taken, and a line through those marks follows the monitor's drift against the monotonic clock
        (about 100 ppm), leaving out the odd mark well before the line.
        """
        marks = {}
        last = -1.0
        for t, first, _ in self.reads:
            burst_start = t - last > 0.002
            last = t
            if not burst_start:
                continue
            w = first // RATE
            off = t - first / RATE
            marks[w] = min(marks.get(w, off), off)
        points = sorted(marks.items())
        a, b = 0.0, 0.0
        for _ in range(4):
            n = len(points)
            mx = sum(x for x, _ in points) / n
            my = sum(y for _, y in points) / n
            sxx = sum((x - mx) ** 2 for x, _ in points)
            b = sum((x - mx) * (y - my) for x, y in points) / sxx if sxx else 0.0
            a = my - b * mx
            kept = [(x, y) for x, y in points if y - (a + b * x) > -0.0005]
            if len(kept) == len(points) or len(kept) < 3:
                break
            points = kept
        if os.environ.get("HEARD_TIMING_DEBUG"):
            starts = [i for i in range(1, len(self.reads)) if self.reads[i][0] - self.reads[i - 1][0] > 0.002]
            sizes = sorted(self.reads[j][1] - self.reads[i][1] for i, j in zip(starts, starts[1:]))
            print("monitor bursts: median", sizes[len(sizes) // 2], "samples, min", sizes[0], "max", sizes[-1], file=sys.stderr)
            print("monitor marks less the line (ms):", " ".join(f"{(y - a - b * x) * 1000:.1f}" for x, y in sorted(marks.items())), file=sys.stderr)
        return lambda k: k / RATE + a + b * (k / RATE)

    def onsets(self):
        """Sample indices where a burst begins: the first loud sample after at least 50 ms of quiet."""
        values = struct.unpack(f"<{len(self.data) // 2}h", bytes(self.data[: len(self.data) // 2 * 2]))
        found, quiet = [], RATE
        for i, v in enumerate(values):
            if abs(v) >= ONSET_LEVEL:
                if quiet >= RATE // 20:
                    found.append(i)  # a sample into the burst: its sine passes the level at once
                quiet = 0
            else:
                quiet += 1
        return found


async def run(args):
    import websockets
    folder = args.work
    infos, words = make_lesson(folder, args.segments, args.words, args.seed)

    handler = functools.partial(http.server.SimpleHTTPRequestHandler, directory=folder)
    handler.log_message = lambda *a: None
    httpd = http.server.ThreadingHTTPServer(("127.0.0.1", 0), handler)
    threading.Thread(target=httpd.serve_forever, daemon=True).start()
    base = f"http://127.0.0.1:{httpd.server_address[1]}/"
    request = {"type": "1", "voiceInfo": [{"audioUrl": base + i["file"], "wordItems": i["wordItems"]} for i in infos]}

    app = subprocess.Popen(["dotnet", args.app, "--bridge"], stdout=subprocess.PIPE, stderr=open(os.path.join(folder, "app.log"), "w"),
                           text=True)
    try:
        line = app.stdout.readline()
        m = re.search(r"ws://\S+", line)
        if not m:
            raise SystemExit(f"no bridge announce line: {line!r}")
        recorder = Recorder(args.monitor)
        callbacks = []
        async with websockets.connect(m.group(0), max_size=None) as ws:
            deadline = time.monotonic() + 30
            # Let the scene load and the device settle before the lesson starts.
            while time.monotonic() < deadline:
                try:
                    frame = json.loads(await asyncio.wait_for(ws.recv(), 0.5))
                    if frame.get("callback") == "onStageResourcesLoaded":
                        break
                except asyncio.TimeoutError:
                    pass
            await asyncio.sleep(args.settle)
            await ws.send(json.dumps({"object": "Avatar", "method": "StartCoroutineFromAndroid", "arg": json.dumps(request)}))
            deadline = time.monotonic() + 120
            while time.monotonic() < deadline:
                frame = json.loads(await ws.recv())
                t = time.monotonic()
                if "callback" not in frame:
                    continue
                callbacks.append((t, frame))
                if frame["callback"] == "onStageCoroutineFinished":
                    break
        await asyncio.sleep(0.5)
        recorder.stop()
    finally:
        app.send_signal(signal.SIGTERM)
        try:
            app.wait(20)
        except subprocess.TimeoutExpired:
            app.kill()
        httpd.shutdown()

    onsets = recorder.onsets()
    at = recorder.sample_time()
    if len(onsets) != len(words):
        raise SystemExit(f"heard {len(onsets)} bursts, the lesson has {len(words)}")
    heard = {name: at(k) for (_, _, name, _), k in zip(words, onsets)}
    start_of = {name: start for (_, _, name, start) in words}
    for t, frame in callbacks:
        if frame["callback"] != "onAudioProgressUpdated":
            continue
        values = [a["value"] for a in frame["args"]]
        progress, state, word = values[0], values[1], values[3]
        if not word or state not in (1, 4):
            continue
        since = t - heard[word]
        # The first word of a clip goes out at the clip's first check, by design, not at its own time.
        first = word.endswith("w00")
        # Arrival less the frame's start in the app's clock; the least of a run is the fixed offset between the
        # two clocks, so what is left is how long after its frame began a report arrived.
        print(json.dumps({"word": word, "state": state, "first": first, "clock_error": progress - (start_of[word] + since), "offset": since,
                          "run": args.seed, "arrival_less_frame": t - frame["time"]}))


def main():
    p = argparse.ArgumentParser()
    p.add_argument("--app", required=True)
    p.add_argument("--work", required=True)
    p.add_argument("--monitor", default="nul.monitor")
    p.add_argument("--segments", type=int, default=2)
    p.add_argument("--words", type=int, default=24)
    p.add_argument("--seed", type=int, default=1)
    p.add_argument("--settle", type=float, default=2.0)
    asyncio.run(run(p.parse_args()))


if __name__ == "__main__":
    main()
