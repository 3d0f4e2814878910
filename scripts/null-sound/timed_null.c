/*
 * A playback device for machines without a sound card: it discards what it is given, but takes it at the pace of a
 * real card. ALSA's own "null" device completes every write at once and is always ready, so a program's mixer thread
 * that feeds it spins a whole core; this one consumes frames by the clock, at the rate the program chose, and its
 * poll descriptor (a timerfd) becomes ready only when a period's worth of room has come free. A mixer thread that
 * waits on it sleeps as it would on hardware.
 *
 * Built by scripts/null-sound.sh into an ALSA PCM plugin ("type timed_null"). With CITYBUS_NULL_SOUND_LOG naming a
 * file, each configuration a program sets (rate, format, period and buffer) is added to it as a line.
 *
 * When the program falls behind and the buffer runs dry, the device waits for more instead of reporting an
 * underrun: the clock restarts from the next frame written.
 */
#include <errno.h>
#include <poll.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/timerfd.h>
#include <time.h>
#include <unistd.h>

#include <alsa/asoundlib.h>
#include <alsa/pcm_external.h>

typedef struct {
    snd_pcm_ioplug_t io;
    int timer;
    int running;
    /* Frames written and consumed since prepare; consumed = base_frames + the frames the clock gave since base_ns. */
    uint64_t written;
    uint64_t base_frames;
    uint64_t base_ns;
    uint64_t boundary;
    snd_pcm_uframes_t avail_min;
} timed_null_t;

static uint64_t now_ns(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return (uint64_t)t.tv_sec * 1000000000u + (uint64_t)t.tv_nsec;
}

static uint64_t consumed(timed_null_t *d, uint64_t now)
{
    if (!d->running) return d->base_frames;
    uint64_t c = d->base_frames + (uint64_t)((unsigned __int128)(now - d->base_ns) * d->io.rate / 1000000000u);
    if (c > d->written) {
        /* Ran dry: hold at the last frame written and let the clock run on from now. */
        d->base_frames = d->written;
        d->base_ns = now;
        c = d->written;
    }
    return c;
}

/* Frames the program may write now. */
static uint64_t avail(timed_null_t *d, uint64_t now)
{
    uint64_t queued = d->written - consumed(d, now);
    return queued < d->io.buffer_size ? d->io.buffer_size - queued : 0;
}

/* Free frames that make the device ready: avail_min, or the whole buffer while draining (ready once played out). */
static uint64_t wanted(timed_null_t *d)
{
    uint64_t w = d->io.state == SND_PCM_STATE_DRAINING ? d->io.buffer_size : d->avail_min;
    if (w > d->io.buffer_size) w = d->io.buffer_size;
    return w ? w : 1;
}

/* Makes the poll descriptor ready when enough room is free: now if it already is, when the clock will have freed it
 * while running, and never while the device is stopped with too little room. */
static void rearm(timed_null_t *d, uint64_t now)
{
    uint64_t have = avail(d, now), want = wanted(d);
    struct itimerspec when;
    memset(&when, 0, sizeof when);
    if (have >= want) {
        when.it_value.tv_nsec = 1;
    } else if (d->running && d->io.rate > 0) {
        uint64_t ns = ((want - have) * 1000000000u + d->io.rate - 1) / d->io.rate;
        when.it_value.tv_sec = (time_t)(ns / 1000000000u);
        when.it_value.tv_nsec = (long)(ns % 1000000000u);
    }
    /* An all-zero value disarms the timer. */
    timerfd_settime(d->timer, 0, &when, NULL);
}

static void drain_timer(timed_null_t *d)
{
    uint64_t expirations;
    while (read(d->timer, &expirations, sizeof expirations) > 0) { }
}

static int tn_start(snd_pcm_ioplug_t *io)
{
    timed_null_t *d = io->private_data;
    d->base_ns = now_ns();
    d->running = 1;
    rearm(d, d->base_ns);
    return 0;
}

static int tn_stop(snd_pcm_ioplug_t *io)
{
    timed_null_t *d = io->private_data;
    uint64_t now = now_ns();
    d->base_frames = consumed(d, now);
    d->running = 0;
    rearm(d, now);
    return 0;
}

static int tn_pause(snd_pcm_ioplug_t *io, int enable)
{
    return enable ? tn_stop(io) : tn_start(io);
}

static snd_pcm_sframes_t tn_pointer(snd_pcm_ioplug_t *io)
{
    timed_null_t *d = io->private_data;
    return (snd_pcm_sframes_t)(consumed(d, now_ns()) % d->boundary);
}

static snd_pcm_sframes_t tn_transfer(snd_pcm_ioplug_t *io, const snd_pcm_channel_area_t *areas,
                                     snd_pcm_uframes_t offset, snd_pcm_uframes_t size)
{
    (void)areas; (void)offset;
    timed_null_t *d = io->private_data;
    uint64_t now = now_ns();
    /* Brings the clock up to now first, so that after running dry the new frames are taken from now on. */
    consumed(d, now);
    d->written += size;
    rearm(d, now);
    return (snd_pcm_sframes_t)size;
}

static int tn_prepare(snd_pcm_ioplug_t *io)
{
    timed_null_t *d = io->private_data;
    d->running = 0;
    d->written = d->base_frames = 0;
    drain_timer(d);
    rearm(d, now_ns());
    return 0;
}

static int tn_hw_params(snd_pcm_ioplug_t *io, snd_pcm_hw_params_t *params)
{
    (void)params;
    timed_null_t *d = io->private_data;
    /* ALSA's own rule for the boundary, until sw_params says what it is. */
    uint64_t b = io->buffer_size ? io->buffer_size : 1;
    while (b * 2 <= (uint64_t)INT64_MAX - io->buffer_size) b *= 2;
    d->boundary = b;
    d->avail_min = io->period_size;
    const char *log = getenv("CITYBUS_NULL_SOUND_LOG");
    FILE *f = log && *log ? fopen(log, "a") : NULL;
    if (f) {
        fprintf(f, "%u Hz, %u channels, %s, period %lu frames (%.1f ms), buffer %lu frames (%.1f ms)\n",
                io->rate, io->channels, snd_pcm_format_name(io->format),
                (unsigned long)io->period_size, io->period_size * 1000.0 / io->rate,
                (unsigned long)io->buffer_size, io->buffer_size * 1000.0 / io->rate);
        fclose(f);
    }
    return 0;
}

static int tn_sw_params(snd_pcm_ioplug_t *io, snd_pcm_sw_params_t *params)
{
    timed_null_t *d = io->private_data;
    snd_pcm_uframes_t v;
    if (snd_pcm_sw_params_get_boundary(params, &v) == 0 && v > 0) d->boundary = v;
    if (snd_pcm_sw_params_get_avail_min(params, &v) == 0) d->avail_min = v;
    return 0;
}

static int tn_delay(snd_pcm_ioplug_t *io, snd_pcm_sframes_t *delay)
{
    timed_null_t *d = io->private_data;
    *delay = (snd_pcm_sframes_t)(d->written - consumed(d, now_ns()));
    return 0;
}

static int tn_poll_revents(snd_pcm_ioplug_t *io, struct pollfd *pfd, unsigned int nfds, unsigned short *revents)
{
    (void)pfd; (void)nfds;
    timed_null_t *d = io->private_data;
    uint64_t now = now_ns();
    drain_timer(d);
    *revents = avail(d, now) >= wanted(d) ? POLLOUT : 0;
    rearm(d, now);
    return 0;
}

static int tn_close(snd_pcm_ioplug_t *io)
{
    timed_null_t *d = io->private_data;
    close(d->timer);
    free(d);
    return 0;
}

static const snd_pcm_ioplug_callback_t callbacks = {
    .start = tn_start,
    .stop = tn_stop,
    .pointer = tn_pointer,
    .transfer = tn_transfer,
    .close = tn_close,
    .hw_params = tn_hw_params,
    .sw_params = tn_sw_params,
    .prepare = tn_prepare,
    .pause = tn_pause,
    .resume = NULL,
    .poll_revents = tn_poll_revents,
    .delay = tn_delay,
};

static int constrain(snd_pcm_ioplug_t *io)
{
    static const unsigned int access[] = {
        SND_PCM_ACCESS_RW_INTERLEAVED, SND_PCM_ACCESS_RW_NONINTERLEAVED,
        SND_PCM_ACCESS_MMAP_INTERLEAVED, SND_PCM_ACCESS_MMAP_NONINTERLEAVED,
    };
    static const unsigned int formats[] = {
        SND_PCM_FORMAT_U8, SND_PCM_FORMAT_S16_LE, SND_PCM_FORMAT_S24_LE, SND_PCM_FORMAT_S24_3LE,
        SND_PCM_FORMAT_S32_LE, SND_PCM_FORMAT_FLOAT_LE,
    };
    int err;
    if ((err = snd_pcm_ioplug_set_param_list(io, SND_PCM_IOPLUG_HW_ACCESS, sizeof access / sizeof *access, access)) < 0 ||
        (err = snd_pcm_ioplug_set_param_list(io, SND_PCM_IOPLUG_HW_FORMAT, sizeof formats / sizeof *formats, formats)) < 0 ||
        (err = snd_pcm_ioplug_set_param_minmax(io, SND_PCM_IOPLUG_HW_CHANNELS, 1, 8)) < 0 ||
        (err = snd_pcm_ioplug_set_param_minmax(io, SND_PCM_IOPLUG_HW_RATE, 8000, 192000)) < 0 ||
        /* Periods no shorter than a real card's, so the wake-ups stay few. */
        (err = snd_pcm_ioplug_set_param_minmax(io, SND_PCM_IOPLUG_HW_PERIOD_BYTES, 256, 1 << 20)) < 0 ||
        (err = snd_pcm_ioplug_set_param_minmax(io, SND_PCM_IOPLUG_HW_PERIODS, 2, 1024)) < 0 ||
        (err = snd_pcm_ioplug_set_param_minmax(io, SND_PCM_IOPLUG_HW_BUFFER_BYTES, 512, 4 << 20)) < 0)
        return err;
    return 0;
}

SND_PCM_PLUGIN_DEFINE_FUNC(timed_null)
{
    (void)root;
    snd_config_iterator_t i, next;
    snd_config_for_each(i, next, conf) {
        snd_config_t *n = snd_config_iterator_entry(i);
        const char *id;
        if (snd_config_get_id(n, &id) < 0) continue;
        if (strcmp(id, "comment") == 0 || strcmp(id, "type") == 0 || strcmp(id, "hint") == 0) continue;
        SNDERR("timed_null: unknown field %s", id);
        return -EINVAL;
    }
    if (stream != SND_PCM_STREAM_PLAYBACK) {
        SNDERR("timed_null: playback only");
        return -EINVAL;
    }

    timed_null_t *d = calloc(1, sizeof *d);
    if (!d) return -ENOMEM;
    d->timer = timerfd_create(CLOCK_MONOTONIC, TFD_NONBLOCK | TFD_CLOEXEC);
    if (d->timer < 0) {
        int err = -errno;
        free(d);
        return err;
    }
    d->boundary = 1;
    d->io.version = SND_PCM_IOPLUG_VERSION;
    d->io.name = "Timed null playback";
    d->io.flags = SND_PCM_IOPLUG_FLAG_MONOTONIC | SND_PCM_IOPLUG_FLAG_BOUNDARY_WA;
    d->io.poll_fd = d->timer;
    d->io.poll_events = POLLIN;
    d->io.mmap_rw = 0;
    d->io.callback = &callbacks;
    d->io.private_data = d;

    int err = snd_pcm_ioplug_create(&d->io, name, stream, mode);
    if (err < 0) {
        close(d->timer);
        free(d);
        return err;
    }
    if ((err = constrain(&d->io)) < 0) {
        snd_pcm_ioplug_delete(&d->io);
        return err;
    }
    *pcmp = d->io.pcm;
    return 0;
}

SND_PCM_PLUGIN_SYMBOL(timed_null);
