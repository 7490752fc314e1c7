/* A bare playback client for monitor-check.sh: plays a 10 ms tone burst every half second on a stream made as the
 * app makes its own (float, 30 ms asked, interpolated self-updating timing, latency adjustment; PULSE_LATENCY_MSEC
 * acts on it) and logs, every millisecond, the stream's playback time and the server's raw timing, on the monotonic
 * clock. Asking for a timing update each millisecond shows each render of the sink as a step of the read index. */
#include <pulse/pulseaudio.h>
#include <stdio.h>
#include <stdlib.h>
#include <math.h>
#include <time.h>
#include <unistd.h>

#define RATE 48000
#define CHANNELS 2

static long long written;

static double monotonic(void) { struct timespec t; clock_gettime(CLOCK_MONOTONIC, &t); return t.tv_sec + t.tv_nsec * 1e-9; }

static double realtime(void) { struct timespec t; clock_gettime(CLOCK_REALTIME, &t); return t.tv_sec + t.tv_nsec * 1e-9; }

static void on_write(pa_stream *s, size_t bytes, void *userdata) {
    (void) userdata;
    while (bytes > 0) {
        void *data;
        size_t size = bytes;
        if (pa_stream_begin_write(s, &data, &size) < 0) return;
        size_t frames = size / (sizeof(float) * CHANNELS);
        float *out = data;
        for (size_t i = 0; i < frames; i++) {
            long long k = (written + (long long) i) % (RATE / 2);
            float v = k < RATE / 100 ? 0.5f * sinf(2 * M_PI * 1000 * k / RATE) : 0;
            for (int c = 0; c < CHANNELS; c++) out[i * CHANNELS + c] = v;
        }
        written += (long long) frames;
        pa_stream_write(s, data, frames * sizeof(float) * CHANNELS, NULL, 0, PA_SEEK_RELATIVE);
        bytes -= frames * sizeof(float) * CHANNELS;
    }
}

int main(int argc, char **argv) {
    if (argc < 3) { fprintf(stderr, "usage: monitor_probe SECONDS LOGFILE\n"); return 2; }
    double seconds = atof(argv[1]);
    FILE *log = fopen(argv[2], "w");
    if (!log) return 1;
    pa_threaded_mainloop *loop = pa_threaded_mainloop_new();
    pa_context *context = pa_context_new(pa_threaded_mainloop_get_api(loop), "monitor-probe");
    pa_context_connect(context, NULL, PA_CONTEXT_NOAUTOSPAWN, NULL);
    pa_threaded_mainloop_start(loop);
    for (;;) {
        pa_threaded_mainloop_lock(loop);
        pa_context_state_t state = pa_context_get_state(context);
        pa_threaded_mainloop_unlock(loop);
        if (state == PA_CONTEXT_READY) break;
        if (!PA_CONTEXT_IS_GOOD(state)) { fprintf(stderr, "no sound server\n"); return 1; }
        usleep(2000);
    }
    pa_sample_spec format = { PA_SAMPLE_FLOAT32LE, RATE, CHANNELS };
    pa_buffer_attr attr = { (uint32_t) -1, RATE * 30 / 1000 * sizeof(float) * CHANNELS, (uint32_t) -1, (uint32_t) -1, (uint32_t) -1 };
    pa_threaded_mainloop_lock(loop);
    pa_stream *stream = pa_stream_new(context, "monitor-probe", &format, NULL);
    pa_stream_set_write_callback(stream, on_write, NULL);
    pa_stream_connect_playback(stream, NULL, &attr, PA_STREAM_INTERPOLATE_TIMING | PA_STREAM_AUTO_TIMING_UPDATE | PA_STREAM_ADJUST_LATENCY, NULL, NULL);
    pa_threaded_mainloop_unlock(loop);
    double wall_less_monotonic = realtime() - monotonic();
    double start = monotonic();
    while (monotonic() - start < seconds) {
        pa_threaded_mainloop_lock(loop);
        pa_usec_t usec;
        const pa_timing_info *info;
        if (pa_stream_get_state(stream) == PA_STREAM_READY && pa_stream_get_time(stream, &usec) == 0 && (info = pa_stream_get_timing_info(stream))) {
            /* time, playback time (s), read index (frames), sink latency (s), the timing's own moment (monotonic) */
            fprintf(log, "%.6f %.6f %lld %.6f %.6f\n", monotonic(), usec / 1e6, (long long) info->read_index / (long long) (sizeof(float) * CHANNELS),
                    info->sink_usec / 1e6, info->timestamp.tv_sec + info->timestamp.tv_usec * 1e-6 - wall_less_monotonic);
            pa_operation *o = pa_stream_update_timing_info(stream, NULL, NULL);
            if (o) pa_operation_unref(o);
        }
        pa_threaded_mainloop_unlock(loop);
        usleep(1000);
    }
    fclose(log);
    return 0;
}
