#!/usr/bin/env python3
"""One run of monitor-check.sh: the bare client (monitor_probe) on the sound server PULSE_SERVER names, the sink's
monitor recorded as heard_timing.py records it. Prints one line: the client's clock error against the monitor's
burst-start truth (the moment the client's playback time reaches a burst, less the moment the monitor has it), and
how much older than the sink's play position each burst's first sample is (what the monitor held back), from the
read-index steps the server reports at each render."""
import bisect, os, statistics, subprocess, sys, time
sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from heard_timing import RATE, Recorder

setting, probe, log = sys.argv[1], sys.argv[2], sys.argv[3]
seconds = 8
env = dict(os.environ)
env.pop("PULSE_LATENCY_MSEC", None)
if setting != "unset":
    env["PULSE_LATENCY_MSEC"] = setting
recorder = Recorder("nul.monitor")
time.sleep(1)
subprocess.run([probe, str(seconds), log], env=env, check=True)
time.sleep(0.3)
recorder.stop()
at = recorder.sample_time()
rows = [[float(x) for x in line.split()] for line in open(log)]
now, played = [r[0] for r in rows], [r[1] for r in rows]

def reaches(position):
    i = bisect.bisect_left(played, position)
    if i == 0 or i >= len(played) or played[i] == played[i - 1]:
        return None
    return now[i - 1] + (position - played[i - 1]) * (now[i] - now[i - 1]) / (played[i] - played[i - 1])

errors, shift = [], []
for k in recorder.onsets():
    i = bisect.bisect_left(now, at(k))
    if not 0 < i < len(now) or played[i] < 1:  # leave out the start-up
        continue
    position = round(played[i] * 2) / 2  # a burst every half second of the stream
    t = reaches(position)
    if t is not None:
        errors.append((at(k) - t) * 1000)  # > 0: the clock reaches the burst before the monitor has it, it runs ahead
        shift.append(round(position * RATE) - k)
offset = statistics.median(shift)
snapshots = sorted({r[4]: int(r[2]) for r in rows}.items())
moments, read_index = [s[0] for s in snapshots], [s[1] for s in snapshots]
held, last = [], -1.0
for t, first, _ in recorder.reads:
    if t - last > 0.002 and t - recorder.reads[0][0] > 2:
        i = bisect.bisect_right(moments, t - 0.003)  # the read index before this wake's render
        if 0 < i < len(moments):
            held.append((read_index[i - 1] - (first + offset)) / RATE * 1000)
    last = t
held.sort()
# The library's playback time against the server's raw timing (read index less sink latency) run on from its moment.
raw = [(r[1] - (r[2] / RATE - r[3] + r[0] - r[4])) * 1000 for r in rows if r[1] > 1]
# When the sink renders (the read index steps) against when the monitor's bursts arrive.
steps = [moments[i] for i in range(1, len(moments)) if read_index[i] > read_index[i - 1]]
lag = []
for t, first, _ in recorder.reads:
    i = bisect.bisect_left(steps, t)
    near = [steps[j] for j in (i - 1, i) if 0 <= j < len(steps)]
    if near and t - recorder.reads[0][0] > 2:
        lag.append((t - min(near, key=lambda x: abs(t - x))) * 1000)
print(f"| {setting} | {statistics.median(errors):+.1f} ({min(errors):+.1f}…{max(errors):+.1f}) | "
      f"{held[len(held) // 20]:.1f} / {statistics.median(held):.1f} / {held[19 * len(held) // 20]:.1f} | "
      f"{statistics.median(raw):+.2f} | {statistics.median(lag):+.2f} |")
