// Preloaded into a measured process by bench/exit.sh: when the process's last exit handler runs
// (registered first, so called last), writes the wall-clock time in microseconds and the
// resident memory then (anonymous, file-backed and shared, in kB) to the file named by
// EXIT_MARKS. What is left after that is the kernel's teardown of the process.
#define _GNU_SOURCE
#include <fcntl.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/time.h>
#include <unistd.h>

static long field(const char *status, const char *name)
{
    const char *p = strstr(status, name);
    return p ? atol(p + strlen(name)) : -1;
}

static void last(void)
{
    struct timeval now;
    gettimeofday(&now, NULL);
    const char *out = getenv("EXIT_MARKS");
    if (!out) return;
    char status[8192] = {0};
    int in = open("/proc/self/status", O_RDONLY);
    if (in >= 0) { ssize_t n = read(in, status, sizeof status - 1); (void)n; close(in); }
    char line[128];
    int len = snprintf(line, sizeof line, "%ld %ld %ld %ld\n", (long)now.tv_sec * 1000000L + now.tv_usec,
                       field(status, "RssAnon:"), field(status, "RssFile:"), field(status, "RssShmem:"));
    int fd = open(out, O_WRONLY | O_CREAT | O_TRUNC, 0644);
    if (fd >= 0) { ssize_t n = write(fd, line, len); (void)n; close(fd); }
}

__attribute__((constructor)) static void begin(void) { atexit(last); }
