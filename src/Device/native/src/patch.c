/*
 * Patch application: check a patch file whole, stage its content inside the
 * patch folder, and commit it through a journal so that a crash or kill at any
 * moment leaves the installed files either all old or all new.
 * Formats and protocol: README.md beside this folder.
 */
/* sync_file_range: start the writeback of a staged file early. */
#if defined(__linux__) && !defined(_GNU_SOURCE)
#define _GNU_SOURCE
#endif

#include "gamecore.h"
#include "internal.h"
#include "md5.h"

#include <dirent.h>
#include <errno.h>
#include <fcntl.h>
#include <signal.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/stat.h>
#include <sys/types.h>
#include <unistd.h>

#define PATCH_DIR_NAME "patch"
#define STAGING_NAME ".patch-staging"
#define JOURNAL_NAME "journal"
#define JOURNAL_TMP_NAME "journal.tmp"
#define LUA_PACK_NAME "lua.lz"

#define PATCH_MAGIC "GCPT"
#define PATCH_VERSION 1
#define JOURNAL_MAGIC "GCJ1"
#define HEADER_SIZE 12
#define TRAILER_SIZE 16
#define MAX_PATH_BYTES 1024
#define MAX_COMPONENT_BYTES 255
#define MAX_ENTRIES 1000000u
#define MAX_JOURNAL_BYTES (64u << 20)
#define IO_CHUNK (1u << 20)

enum { KIND_WRITE = 1, KIND_DELETE = 2 };
enum { ENTRY_HAS_MD5 = 1 };

typedef struct {
    uint8_t kind;
    uint8_t flags;
    char* path;      /* relative, '/'-separated, checked */
    uint64_t offset; /* of the content in the patch file */
    uint64_t size;
    uint8_t md5[16];
    uint32_t staged; /* name of the staged file (writes) */
} entry_t;

typedef struct {
    entry_t* items;
    uint32_t count;
    uint32_t capacity;
} entry_list;

/* The patch applied and not yet saved. Guarded by the patch lock. */
static int s_staged;
static char* s_stagedDir;
static entry_list s_stagedOps;

/* Test hook state. Guarded by the patch lock (only patch calls do file work). */
static int32_t s_faultAt;
static int32_t s_faultMode;
static int32_t s_fileOps;

/* ---------------------------------------------------------------- helpers */

/* Sets the status and message; returns 0 (failure), for "return FAIL(...)". */
#if defined(__GNUC__)
__attribute__((format(printf, 2, 3)))
#endif
static int FAIL(int32_t status, const char* format, ...)
{
    char message[1024];
    va_list args;
    va_start(args, format);
    vsnprintf(message, sizeof message, format, args);
    va_end(args);
    core_set_status(status, "%s", message);
    return 0;
}

static int fail_errno(const char* what, const char* path)
{
    char reason[256];
    if (strerror_r(errno, reason, sizeof reason) != 0) snprintf(reason, sizeof reason, "error %d", errno);
    return FAIL(CORE_ERR_IO, "%s %s: %s", what, path, reason);
}

static char* join(const char* a, const char* b)
{
    size_t la = strlen(a), lb = strlen(b);
    char* s = malloc(la + 1 + lb + 1);
    if (s == NULL) return NULL;
    memcpy(s, a, la);
    s[la] = '/';
    memcpy(s + la + 1, b, lb + 1);
    return s;
}

static char* join_index(const char* dir, uint32_t index)
{
    char name[16];
    snprintf(name, sizeof name, "%u", (unsigned)index);
    return join(dir, name);
}

static void entries_free(entry_list* list)
{
    for (uint32_t i = 0; i < list->count; i++) free(list->items[i].path);
    free(list->items);
    list->items = NULL;
    list->count = list->capacity = 0;
}

static entry_t* entries_add(entry_list* list)
{
    if (list->count == list->capacity) {
        uint32_t capacity = list->capacity == 0 ? 16 : list->capacity * 2;
        entry_t* items = realloc(list->items, (size_t)capacity * sizeof *items);
        if (items == NULL) return NULL;
        list->items = items;
        list->capacity = capacity;
    }
    entry_t* e = &list->items[list->count++];
    memset(e, 0, sizeof *e);
    return e;
}

static uint64_t load_le(const uint8_t* p, int bytes)
{
    uint64_t v = 0;
    for (int i = bytes - 1; i >= 0; i--) v = (v << 8) | p[i];
    return v;
}

static void store_le(uint8_t* p, uint64_t v, int bytes)
{
    for (int i = 0; i < bytes; i++) p[i] = (uint8_t)(v >> (8 * i));
}

/* ------------------------------------------------- mutating file operations */

/* Every mutating file operation passes here, so a test can fail or kill any one. */
static int fault_point(void)
{
    s_fileOps++;
    if (s_faultMode != CORE_FAULT_NONE && s_fileOps == s_faultAt) {
        if (s_faultMode == CORE_FAULT_KILL) {
            kill(getpid(), SIGKILL);
            for (;;) pause();
        }
        errno = EIO;
        return -1;
    }
    return 0;
}

static int fo_create(const char* path)
{
    if (fault_point() != 0) return -1;
    return open(path, O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC, 0644);
}

static int fo_write_all(int fd, const uint8_t* data, size_t len)
{
    if (fault_point() != 0) return -1;
    while (len > 0) {
        ssize_t n = write(fd, data, len);
        if (n < 0) {
            if (errno == EINTR) continue;
            return -1;
        }
        data += n;
        len -= (size_t)n;
    }
    return 0;
}

static int fo_fsync(int fd)
{
    if (fault_point() != 0) return -1;
    return fsync(fd);
}

/* Makes a folder's entries (new names, renames, removals) durable. */
static int fo_fsync_dir(const char* path)
{
    if (fault_point() != 0) return -1;
    int fd = open(path, O_RDONLY | O_DIRECTORY | O_CLOEXEC);
    if (fd < 0) return -1;
    int rc = fsync(fd);
    /* Some file systems cannot sync a folder; nothing more can be done there. */
    if (rc != 0 && (errno == EINVAL || errno == EROFS)) rc = 0;
    int saved = errno;
    close(fd);
    errno = saved;
    return rc;
}

static int fo_rename(const char* from, const char* to)
{
    if (fault_point() != 0) return -1;
    return rename(from, to);
}

static int fo_unlink(const char* path)
{
    if (fault_point() != 0) return -1;
    return unlink(path);
}

static int fo_mkdir(const char* path)
{
    if (fault_point() != 0) return -1;
    return mkdir(path, 0755);
}

static int fo_rmdir(const char* path)
{
    if (fault_point() != 0) return -1;
    return rmdir(path);
}

/* Creates path and its missing parents (absolute or relative). */
static int mkdir_parents(char* path)
{
    size_t len = strlen(path);
    for (size_t i = 1; i <= len; i++) {
        if (path[i] != '/' && path[i] != '\0') continue;
        char saved = path[i];
        path[i] = '\0';
        struct stat st;
        int rc = 0;
        if (stat(path, &st) != 0) {
            rc = fo_mkdir(path);
            if (rc != 0 && errno == EEXIST && stat(path, &st) == 0 && S_ISDIR(st.st_mode)) rc = 0;
        } else if (!S_ISDIR(st.st_mode)) {
            errno = ENOTDIR;
            rc = -1;
        }
        path[i] = saved;
        if (rc != 0) return -1;
    }
    return 0;
}

/* Removes a folder tree (symbolic links are removed, never followed). */
static int remove_tree(const char* path)
{
    struct stat st;
    if (lstat(path, &st) != 0) return errno == ENOENT ? 0 : -1;
    if (!S_ISDIR(st.st_mode)) return fo_unlink(path) == 0 || errno == ENOENT ? 0 : -1;
    DIR* dir = opendir(path);
    if (dir == NULL) return -1;
    int rc = 0;
    struct dirent* d;
    while (rc == 0 && (d = readdir(dir)) != NULL) {
        if (strcmp(d->d_name, ".") == 0 || strcmp(d->d_name, "..") == 0) continue;
        char* child = join(path, d->d_name);
        if (child == NULL) {
            errno = ENOMEM;
            rc = -1;
            break;
        }
        rc = remove_tree(child);
        free(child);
    }
    int saved = errno;
    closedir(dir);
    if (rc != 0) {
        errno = saved;
        return -1;
    }
    return fo_rmdir(path) == 0 || errno == ENOENT ? 0 : -1;
}

/* Removes a folder tree that holds only folders; fails on the first file. */
static int remove_empty_tree(const char* path)
{
    DIR* dir = opendir(path);
    if (dir == NULL) return errno == ENOENT ? 0 : -1;
    int rc = 0;
    struct dirent* d;
    while (rc == 0 && (d = readdir(dir)) != NULL) {
        if (strcmp(d->d_name, ".") == 0 || strcmp(d->d_name, "..") == 0) continue;
        char* child = join(path, d->d_name);
        if (child == NULL) {
            errno = ENOMEM;
            rc = -1;
            break;
        }
        struct stat st;
        if (lstat(child, &st) != 0) {
            rc = errno == ENOENT ? 0 : -1;
        } else if (S_ISDIR(st.st_mode)) {
            rc = remove_empty_tree(child);
        } else {
            errno = ENOTEMPTY;
            rc = -1;
        }
        free(child);
    }
    int saved = errno;
    closedir(dir);
    if (rc != 0) {
        errno = saved;
        return -1;
    }
    return fo_rmdir(path) == 0 || errno == ENOENT ? 0 : -1;
}

/* ------------------------------------------------------------ entry paths */

static int utf8_valid(const uint8_t* s, size_t len)
{
    size_t i = 0;
    while (i < len) {
        uint8_t c = s[i];
        if (c < 0x80) {
            i++;
            continue;
        }
        size_t n;
        uint32_t cp;
        if ((c & 0xE0) == 0xC0) {
            n = 1;
            cp = c & 0x1F;
        } else if ((c & 0xF0) == 0xE0) {
            n = 2;
            cp = c & 0x0F;
        } else if ((c & 0xF8) == 0xF0) {
            n = 3;
            cp = c & 0x07;
        } else {
            return 0;
        }
        for (size_t k = 1; k <= n; k++) {
            if (i + k >= len || (s[i + k] & 0xC0) != 0x80) return 0;
            cp = (cp << 6) | (s[i + k] & 0x3F);
        }
        if ((n == 1 && cp < 0x80) || (n == 2 && cp < 0x800) || (n == 3 && cp < 0x10000)) return 0;
        if (cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) return 0;
        i += n + 1;
    }
    return 1;
}

static int has_control(const uint8_t* p, size_t len)
{
    for (size_t i = 0; i < len; i++)
        if (p[i] < 0x20 || p[i] == 0x7F) return 1;
    return 0;
}

/* A relative path that cannot leave the patch folder. On failure the status is
 * BAD_PATH with the reason. */
static int check_entry_path(const uint8_t* p, size_t len)
{
    char shown[96];
    size_t showLen = len < sizeof shown - 1 ? len : sizeof shown - 1;
    for (size_t i = 0; i < showLen; i++) shown[i] = (p[i] >= 0x20 && p[i] != 0x7F) ? (char)p[i] : '?';
    shown[showLen] = '\0';

    const char* why = NULL;
    if (len == 0) why = "is empty";
    else if (len > MAX_PATH_BYTES) why = "is longer than 1024 bytes";
    else if (memchr(p, '\0', len) != NULL) why = "contains a NUL byte";
    else if (memchr(p, '\\', len) != NULL) why = "contains a backslash";
    else if (p[0] == '/') why = "is absolute";
    else if (has_control(p, len)) why = "contains a control character";
    else if (!utf8_valid(p, len)) why = "is not valid UTF-8";
    else {
        size_t start = 0;
        for (size_t i = 0; i <= len && why == NULL; i++) {
            if (i < len && p[i] != '/') continue;
            size_t n = i - start;
            if (n == 0) why = "has an empty component";
            else if (n == 1 && p[start] == '.') why = "has a \".\" component";
            else if (n == 2 && p[start] == '.' && p[start + 1] == '.') why = "has a \"..\" component";
            else if (n > MAX_COMPONENT_BYTES) why = "has a component longer than 255 bytes";
            else if (start == 0 && n == strlen(STAGING_NAME) && memcmp(p, STAGING_NAME, n) == 0)
                why = "names the staging folder";
            start = i + 1;
        }
    }
    if (why == NULL) return 1;
    return FAIL(CORE_ERR_BAD_PATH, "entry path \"%s\" %s", shown, why);
}

/* Path order with '/' before every other byte, so that "a", "a/b", "a/c" and
 * "a-b" sort in that order and the paths below "a" follow "a" directly. */
static int path_cmp(const char* a, const char* b)
{
    for (;; a++, b++) {
        unsigned ca = (unsigned char)*a, cb = (unsigned char)*b;
        if (ca == cb) {
            if (ca == 0) return 0;
            continue;
        }
        if (ca == '/') ca = 1;
        if (cb == '/') cb = 1;
        return ca < cb ? -1 : 1;
    }
}

static int entry_ptr_cmp(const void* x, const void* y)
{
    const entry_t* a = *(const entry_t* const*)x;
    const entry_t* b = *(const entry_t* const*)y;
    return path_cmp(a->path, b->path);
}

static int is_below(const char* parent, const char* path)
{
    size_t n = strlen(parent);
    return strncmp(parent, path, n) == 0 && path[n] == '/';
}

static const entry_t* find_entry(entry_t** sorted, uint32_t count, const char* path)
{
    uint32_t lo = 0, hi = count;
    while (lo < hi) {
        uint32_t mid = lo + (hi - lo) / 2;
        int c = path_cmp(sorted[mid]->path, path);
        if (c == 0) return sorted[mid];
        if (c < 0) lo = mid + 1;
        else hi = mid;
    }
    return NULL;
}

static int deleted_by_patch(entry_t** sorted, uint32_t count, const char* path)
{
    const entry_t* e = find_entry(sorted, count, path);
    return e != NULL && e->kind == KIND_DELETE;
}

/* True when the patch writes a file below path (path then becomes, or already is, a folder). */
static int writes_below(entry_t** sorted, uint32_t count, const char* path)
{
    uint32_t lo = 0, hi = count;
    while (lo < hi) {
        uint32_t mid = lo + (hi - lo) / 2;
        if (path_cmp(sorted[mid]->path, path) <= 0) lo = mid + 1;
        else hi = mid;
    }
    for (uint32_t j = lo; j < count && is_below(path, sorted[j]->path); j++)
        if (sorted[j]->kind == KIND_WRITE) return 1;
    return 0;
}

/* A folder about to be replaced by a file: fine when every file below it is
 * deleted by the patch (the emptied folders are then removed). */
static int check_replaced_folder(const char* patchDir, const char* rel, entry_t** sorted, uint32_t count)
{
    char* full = join(patchDir, rel);
    if (full == NULL) return FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
    DIR* dir = opendir(full);
    if (dir == NULL) {
        int ok = fail_errno("reading folder", full);
        free(full);
        return ok;
    }
    int ok = 1;
    struct dirent* d;
    while (ok && (d = readdir(dir)) != NULL) {
        if (strcmp(d->d_name, ".") == 0 || strcmp(d->d_name, "..") == 0) continue;
        char* childRel = join(rel, d->d_name);
        char* child = childRel != NULL ? join(patchDir, childRel) : NULL;
        struct stat st;
        if (child == NULL) {
            ok = FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
        } else if (lstat(child, &st) != 0) {
            ok = fail_errno("checking", child);
        } else if (S_ISDIR(st.st_mode)) {
            ok = check_replaced_folder(patchDir, childRel, sorted, count);
        } else if (!S_ISREG(st.st_mode) || !deleted_by_patch(sorted, count, childRel)) {
            ok = FAIL(CORE_ERR_CONFLICT, "entry \"%s\" replaces a folder that still holds \"%s\"", rel, childRel);
        }
        free(child);
        free(childRel);
    }
    closedir(dir);
    free(full);
    return ok;
}

/* Checks the entries against each other and against the installed files. */
static int check_entries(const char* patchDir, entry_list* list)
{
    entry_t** sorted = malloc((size_t)(list->count ? list->count : 1) * sizeof *sorted);
    if (sorted == NULL) return FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
    for (uint32_t i = 0; i < list->count; i++) sorted[i] = &list->items[i];
    qsort(sorted, list->count, sizeof *sorted, entry_ptr_cmp);

    int ok = 1;
    for (uint32_t i = 0; ok && i < list->count; i++) {
        const entry_t* a = sorted[i];
        if (i + 1 < list->count && strcmp(a->path, sorted[i + 1]->path) == 0) {
            ok = FAIL(CORE_ERR_BAD_PATCH, "entry path \"%s\" appears twice", a->path);
            break;
        }
        /* A file may replace a folder or the other way round, but the patch cannot write both. */
        for (uint32_t j = i + 1; ok && a->kind == KIND_WRITE && j < list->count && is_below(a->path, sorted[j]->path); j++) {
            if (sorted[j]->kind == KIND_WRITE)
                ok = FAIL(CORE_ERR_BAD_PATCH, "entry \"%s\" is written both as a file and as a folder of \"%s\"",
                          a->path, sorted[j]->path);
        }
    }

    /* Against the installed files: no step may pass through a symbolic link, and
     * every file or folder in the way must go. */
    for (uint32_t i = 0; ok && i < list->count; i++) {
        const entry_t* e = &list->items[i];
        char* full = join(patchDir, e->path);
        if (full == NULL) {
            ok = FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
            break;
        }
        size_t base = strlen(patchDir) + 1;
        int absent = 0;
        for (size_t k = base; ok && !absent && full[k] != '\0'; k++) {
            if (full[k] != '/') continue;
            full[k] = '\0';
            struct stat st;
            if (lstat(full, &st) != 0) {
                if (errno == ENOENT || errno == ENOTDIR) absent = 1;
                else ok = fail_errno("checking", full);
            } else if (S_ISLNK(st.st_mode)) {
                ok = FAIL(CORE_ERR_BAD_PATH, "entry path \"%s\" passes through the symbolic link \"%s\"", e->path,
                          full + base);
            } else if (!S_ISDIR(st.st_mode)) {
                if (S_ISREG(st.st_mode) && deleted_by_patch(sorted, list->count, full + base)) absent = 1;
                else if (e->kind == KIND_DELETE) absent = 1; /* nothing to delete below a file */
                else ok = FAIL(CORE_ERR_CONFLICT, "entry \"%s\" needs a folder where the file \"%s\" is", e->path,
                               full + base);
            }
            full[k] = '/';
        }
        if (ok && !absent) {
            struct stat st;
            if (lstat(full, &st) != 0) {
                if (errno != ENOENT && errno != ENOTDIR) ok = fail_errno("checking", full);
            } else if (S_ISDIR(st.st_mode)) {
                /* A file this patch turns into a folder is a folder already when the patch comes again. */
                if (e->kind == KIND_DELETE) {
                    if (!writes_below(sorted, list->count, e->path))
                        ok = FAIL(CORE_ERR_CONFLICT, "entry \"%s\" deletes a folder", e->path);
                } else {
                    ok = check_replaced_folder(patchDir, e->path, sorted, list->count);
                }
            } else if (!S_ISREG(st.st_mode) && !S_ISLNK(st.st_mode)) {
                ok = FAIL(CORE_ERR_CONFLICT, "entry \"%s\" meets a special file", e->path);
            }
        }
        free(full);
    }
    free(sorted);
    return ok;
}

/* ------------------------------------------------------------- progress */

typedef struct {
    core_PatchPrgsUpdate cb;
    float last;
} progress_t;

static void progress(progress_t* p, float value)
{
    if (p->cb == NULL) return;
    if (value < p->last) value = p->last;
    if (value > 1.0f) value = 1.0f;
    /* At most one call per half percent: enough for a bar, cheap for the caller. */
    if (value == p->last && value != 0.0f) return;
    if (value != 0.0f && value != 1.0f && value - p->last < 0.005f) return;
    p->last = value;
    p->cb(value);
}

/* ------------------------------------------------------ reading a patch */

static int pread_exact(int fd, uint8_t* out, size_t n, uint64_t at, const char* file)
{
    while (n > 0) {
        ssize_t got = pread(fd, out, n, (off_t)at);
        if (got < 0 && errno == EINTR) continue;
        if (got < 0) return fail_errno("reading", file);
        if (got == 0) return FAIL(CORE_ERR_BAD_PATCH, "patch file %s ends early", file);
        out += got;
        n -= (size_t)got;
        at += (uint64_t)got;
    }
    return 1;
}

/* Pass one: the header and every entry header, read by offset without the
 * content. A malformed or truncated patch is refused here, before anything is
 * written. body is the file size without the trailer. */
static int scan_patch(int fd, const char* file, uint64_t body, entry_list* list)
{
    uint8_t header[HEADER_SIZE];
    if (body < HEADER_SIZE) return FAIL(CORE_ERR_BAD_PATCH, "patch file %s is truncated", file);
    if (!pread_exact(fd, header, HEADER_SIZE, 0, file)) return 0;
    if (memcmp(header, PATCH_MAGIC, 4) != 0) return FAIL(CORE_ERR_BAD_PATCH, "%s is not a patch file", file);
    uint64_t version = load_le(header + 4, 2), flags = load_le(header + 6, 2);
    uint64_t count = load_le(header + 8, 4);
    if (version != PATCH_VERSION || flags != 0) return FAIL(CORE_ERR_BAD_PATCH, "patch file %s has an unknown version", file);
    /* Each entry needs at least 13 bytes, so the count is bounded by the size. */
    if (count > MAX_ENTRIES || count > (body - HEADER_SIZE) / 13)
        return FAIL(CORE_ERR_BAD_PATCH, "patch file %s declares more entries than it holds", file);

    uint64_t at = HEADER_SIZE;
    for (uint64_t i = 0; i < count; i++) {
        uint8_t head[4], size[8];
        if (body - at < 4) return FAIL(CORE_ERR_BAD_PATCH, "patch file %s is truncated", file);
        if (!pread_exact(fd, head, 4, at, file)) return 0;
        at += 4;
        uint8_t kind = head[0], eflags = head[1];
        size_t pathLen = (size_t)load_le(head + 2, 2);
        if ((kind != KIND_WRITE && kind != KIND_DELETE) || (eflags & ~ENTRY_HAS_MD5) != 0 ||
            (kind == KIND_DELETE && eflags != 0))
            return FAIL(CORE_ERR_BAD_PATCH, "patch file %s has a malformed entry", file);
        if (pathLen > body - at) return FAIL(CORE_ERR_BAD_PATCH, "patch file %s is truncated", file);
        entry_t* e = entries_add(list);
        if (e == NULL || (e->path = malloc(pathLen + 1)) == NULL) return FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
        e->kind = kind;
        e->flags = eflags;
        e->staged = (uint32_t)i;
        if (!pread_exact(fd, (uint8_t*)e->path, pathLen, at, file)) return 0;
        at += pathLen;
        e->path[pathLen] = '\0';
        if (!check_entry_path((const uint8_t*)e->path, pathLen)) return 0;

        if (body - at < 8) return FAIL(CORE_ERR_BAD_PATCH, "patch file %s is truncated", file);
        if (!pread_exact(fd, size, 8, at, file)) return 0;
        at += 8;
        e->size = load_le(size, 8);
        if (kind == KIND_DELETE && e->size != 0) return FAIL(CORE_ERR_BAD_PATCH, "patch file %s has a malformed entry", file);
        if (eflags & ENTRY_HAS_MD5) {
            if (body - at < 16) return FAIL(CORE_ERR_BAD_PATCH, "patch file %s is truncated", file);
            if (!pread_exact(fd, e->md5, 16, at, file)) return 0;
            at += 16;
        }
        if (e->size > body - at) return FAIL(CORE_ERR_BAD_PATCH, "patch file %s is truncated", file);
        e->offset = at;
        at += e->size;
    }
    if (at != body) return FAIL(CORE_ERR_BAD_PATCH, "patch file %s has bytes after its last entry", file);
    return 1;
}

/* ------------------------------------------------------------- staging */

/* Pass two reads the file once from the start, hashing every byte and copying
 * the content of each written entry into its staged file. */
typedef struct {
    int fd;
    const char* file;
    uint64_t body; /* file size without the trailer */
    uint64_t pos;  /* bytes consumed */
    uint8_t* buf;
    size_t bufLen;
    size_t bufPos;
    md5_ctx md5;
    progress_t* progress;
} reader_t;

static int rd_fill(reader_t* r)
{
    if (r->bufPos < r->bufLen) return 1;
    for (;;) {
        ssize_t n = read(r->fd, r->buf, IO_CHUNK);
        if (n < 0 && errno == EINTR) continue;
        if (n < 0) return fail_errno("reading", r->file);
        if (n == 0) return FAIL(CORE_ERR_BAD_PATCH, "patch file %s shrank while it was applied", r->file);
        r->bufLen = (size_t)n;
        r->bufPos = 0;
        return 1;
    }
}

/* Consumes n body bytes: hashed, also into extra when given, and written to out
 * when it is an open file. */
static int rd_copy(reader_t* r, uint64_t n, int out, const char* outPath, md5_ctx* extra)
{
    while (n > 0) {
        if (!rd_fill(r)) return 0;
        size_t take = r->bufLen - r->bufPos;
        if (take > n) take = (size_t)n;
        const uint8_t* src = r->buf + r->bufPos;
        md5_update(&r->md5, src, take);
        if (extra != NULL) md5_update(extra, src, take);
        if (out >= 0 && fo_write_all(out, src, take) != 0) return fail_errno("writing", outPath);
        r->bufPos += take;
        r->pos += take;
        n -= take;
        /* 1 is reported only once the patch is staged whole. */
        progress(r->progress, 0.99f * (float)((double)r->pos / (double)r->body));
    }
    return 1;
}

/* Staged files wait open for their sync, so the disk works on them while the
 * next ones are hashed and written. */
#define PENDING_SYNCS 32

typedef struct {
    int fd[PENDING_SYNCS];
    char* path[PENDING_SYNCS];
    int count;
} pending_t;

static int pending_sync_oldest(pending_t* p)
{
    int ok = fo_fsync(p->fd[0]) == 0 ? 1 : fail_errno("syncing", p->path[0]);
    if (close(p->fd[0]) != 0 && ok) ok = fail_errno("closing", p->path[0]);
    free(p->path[0]);
    p->count--;
    memmove(p->fd, p->fd + 1, (size_t)p->count * sizeof p->fd[0]);
    memmove(p->path, p->path + 1, (size_t)p->count * sizeof p->path[0]);
    return ok;
}

static void pending_drop(pending_t* p)
{
    for (int i = 0; i < p->count; i++) {
        close(p->fd[i]);
        free(p->path[i]);
    }
    p->count = 0;
}

static int stage_patch(reader_t* r, const entry_list* list, const char* staging)
{
    pending_t pending = { .count = 0 };
    int ok = 1;
    for (uint32_t i = 0; ok && i < list->count; i++) {
        const entry_t* e = &list->items[i];
        if (e->kind != KIND_WRITE) continue;
        /* The headers up to this content are only hashed. */
        if (!rd_copy(r, e->offset - r->pos, -1, NULL, NULL)) {
            ok = 0;
            break;
        }
        char* path = join_index(staging, e->staged);
        if (path == NULL) {
            ok = FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
            break;
        }
        int fd = fo_create(path);
        if (fd < 0) {
            ok = fail_errno("creating", path);
            free(path);
            break;
        }
        md5_ctx content;
        md5_init(&content);
        ok = rd_copy(r, e->size, fd, path, (e->flags & ENTRY_HAS_MD5) ? &content : NULL);
        if (ok && (e->flags & ENTRY_HAS_MD5)) {
            uint8_t digest[16];
            md5_final(&content, digest);
            if (memcmp(digest, e->md5, 16) != 0) ok = FAIL(CORE_ERR_BAD_PATCH, "entry \"%s\" does not match its MD5", e->path);
        }
#if defined(__linux__)
        /* Start writing it out now; the sync below then mostly finds it done. */
        if (ok) sync_file_range(fd, 0, 0, SYNC_FILE_RANGE_WRITE);
#endif
        pending.fd[pending.count] = fd;
        pending.path[pending.count] = path;
        pending.count++;
        if (ok && pending.count == PENDING_SYNCS) ok = pending_sync_oldest(&pending);
    }
    if (ok) ok = rd_copy(r, r->body - r->pos, -1, NULL, NULL);
    if (ok) {
        /* The trailer is outside the body: read it without hashing. */
        uint8_t trailer[TRAILER_SIZE], digest[16];
        for (size_t have = 0; ok && have < TRAILER_SIZE;) {
            ok = rd_fill(r);
            if (!ok) break;
            size_t take = r->bufLen - r->bufPos;
            if (take > TRAILER_SIZE - have) take = TRAILER_SIZE - have;
            memcpy(trailer + have, r->buf + r->bufPos, take);
            r->bufPos += take;
            have += take;
        }
        md5_final(&r->md5, digest);
        if (ok && memcmp(trailer, digest, 16) != 0) ok = FAIL(CORE_ERR_BAD_PATCH, "patch file %s fails its checksum", r->file);
    }
    while (ok && pending.count > 0) ok = pending_sync_oldest(&pending);
    pending_drop(&pending);
    return ok;
}

/* ------------------------------------------------------------- journal */

static uint64_t journal_size(const entry_list* ops)
{
    uint64_t size = 8 + TRAILER_SIZE;
    for (uint32_t i = 0; i < ops->count; i++) size += 7 + strlen(ops->items[i].path);
    return size;
}

static int write_journal(const char* staging, const entry_list* ops)
{
    /* Recovery reads no larger journal: writing one would commit a patch nobody applies. */
    uint64_t total = journal_size(ops);
    if (total > MAX_JOURNAL_BYTES) return FAIL(CORE_ERR_BAD_PATCH, "the patch's journal would exceed %u bytes", MAX_JOURNAL_BYTES);
    size_t size = (size_t)total;
    uint8_t* data = malloc(size);
    if (data == NULL) return FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
    memcpy(data, JOURNAL_MAGIC, 4);
    store_le(data + 4, ops->count, 4);
    size_t at = 8;
    for (uint32_t i = 0; i < ops->count; i++) {
        const entry_t* e = &ops->items[i];
        size_t len = strlen(e->path);
        data[at] = e->kind;
        store_le(data + at + 1, e->staged, 4);
        store_le(data + at + 5, len, 2);
        memcpy(data + at + 7, e->path, len);
        at += 7 + len;
    }
    md5_ctx md5;
    md5_init(&md5);
    md5_update(&md5, data, at);
    md5_final(&md5, data + at);

    char* tmp = join(staging, JOURNAL_TMP_NAME);
    char* journal = join(staging, JOURNAL_NAME);
    int ok = tmp != NULL && journal != NULL;
    if (!ok) FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
    int fd = ok ? fo_create(tmp) : -1;
    if (ok && fd < 0) ok = fail_errno("creating", tmp);
    if (ok && fo_write_all(fd, data, size) != 0) ok = fail_errno("writing", tmp);
    if (ok && fo_fsync(fd) != 0) ok = fail_errno("syncing", tmp);
    if (fd >= 0 && close(fd) != 0 && ok) ok = fail_errno("closing", tmp);
    /* The rename is the commit point. */
    if (ok && fo_rename(tmp, journal) != 0) ok = fail_errno("committing", journal);
    if (ok && fo_fsync_dir(staging) != 0) ok = fail_errno("syncing", staging);
    if (!ok && tmp != NULL) unlink(tmp);
    free(tmp);
    free(journal);
    free(data);
    return ok;
}

/* Reads a journal: 1 read, 0 damaged (never written so by this library, so it
 * is discarded), -1 unreadable (errno set; kept for a later attempt). */
static int read_journal(const char* path, entry_list* ops)
{
    int fd = open(path, O_RDONLY | O_CLOEXEC);
    if (fd < 0) return -1;
    struct stat st;
    if (fstat(fd, &st) != 0) {
        int saved = errno;
        close(fd);
        errno = saved;
        return -1;
    }
    if (st.st_size < 8 + TRAILER_SIZE || (uint64_t)st.st_size > MAX_JOURNAL_BYTES) {
        close(fd);
        return 0;
    }
    size_t size = (size_t)st.st_size;
    uint8_t* data = malloc(size);
    if (data == NULL) {
        close(fd);
        errno = ENOMEM;
        return -1;
    }
    for (size_t have = 0; have < size;) {
        ssize_t n = read(fd, data + have, size - have);
        if (n < 0 && errno == EINTR) continue;
        if (n <= 0) {
            int saved = n < 0 ? errno : EIO;
            free(data);
            close(fd);
            errno = saved;
            return -1;
        }
        have += (size_t)n;
    }
    close(fd);

    uint8_t digest[16];
    md5_ctx md5;
    md5_init(&md5);
    md5_update(&md5, data, size - TRAILER_SIZE);
    md5_final(&md5, digest);
    int ok = memcmp(data, JOURNAL_MAGIC, 4) == 0 && memcmp(digest, data + size - TRAILER_SIZE, 16) == 0;
    size_t at = 8, end = size - TRAILER_SIZE;
    uint64_t count = ok ? load_le(data + 4, 4) : 0;
    for (uint64_t i = 0; ok && i < count; i++) {
        if (end - at < 7) {
            ok = 0;
            break;
        }
        size_t len = (size_t)load_le(data + at + 5, 2);
        uint8_t kind = data[at];
        if ((kind != KIND_WRITE && kind != KIND_DELETE) || end - at - 7 < len ||
            !check_entry_path(data + at + 7, len)) {
            ok = 0;
            break;
        }
        entry_t* e = entries_add(ops);
        if (e == NULL || (e->path = malloc(len + 1)) == NULL) {
            free(data);
            entries_free(ops);
            errno = ENOMEM;
            return -1;
        }
        e->kind = kind;
        e->staged = (uint32_t)load_le(data + at + 1, 4);
        memcpy(e->path, data + at + 7, len);
        e->path[len] = '\0';
        at += 7 + len;
    }
    if (ok && at != end) ok = 0;
    free(data);
    if (!ok) entries_free(ops);
    return ok;
}

/* Removes the now empty folders above a deleted file, up to the patch folder. */
static void prune_parents(const char* patchDir, char* full)
{
    size_t base = strlen(patchDir);
    for (char* slash = strrchr(full, '/'); slash != NULL && (size_t)(slash - full) > base; slash = strrchr(full, '/')) {
        *slash = '\0';
        if (fo_rmdir(full) != 0) break;
    }
}

/* Creates the folders above a file about to be moved into place. */
static int make_parents(const char* patchDir, char* full)
{
    char* slash = strrchr(full, '/');
    if (slash == NULL || (size_t)(slash - full) <= strlen(patchDir)) return 0;
    *slash = '\0';
    int rc = mkdir_parents(full);
    *slash = '/';
    return rc;
}

static int same_parent(const char* a, const char* b)
{
    const char* sa = strrchr(a, '/');
    const char* sb = strrchr(b, '/');
    size_t la = sa ? (size_t)(sa - a) : 0, lb = sb ? (size_t)(sb - b) : 0;
    return la == lb && strncmp(a, b, la) == 0;
}

/* Carries out a committed journal. Every step may already have been done by an
 * earlier, interrupted run, so each one is safe to repeat. */
static int roll_forward(const char* patchDir, const char* staging, const entry_list* ops)
{
    for (uint32_t i = 0; i < ops->count; i++) {
        const entry_t* e = &ops->items[i];
        if (e->kind != KIND_DELETE) continue;
        char* full = join(patchDir, e->path);
        if (full == NULL) return FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
        /* Gone already, or replaced by a folder of this same patch. */
        if (fo_unlink(full) != 0 && errno != ENOENT && errno != ENOTDIR && errno != EISDIR) {
            int ok = fail_errno("deleting", full);
            free(full);
            return ok;
        }
        prune_parents(patchDir, full);
        free(full);
    }
    const char* lastSynced = NULL;
    for (uint32_t i = 0; i < ops->count; i++) {
        const entry_t* e = &ops->items[i];
        if (e->kind != KIND_WRITE) continue;
        char* staged = join_index(staging, e->staged);
        char* full = join(patchDir, e->path);
        int ok = staged != NULL && full != NULL;
        if (!ok) FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
        struct stat st;
        if (ok && lstat(staged, &st) == 0) {
            if (make_parents(patchDir, full) != 0) ok = fail_errno("creating the folder of", full);
            if (ok && lstat(full, &st) == 0 && S_ISDIR(st.st_mode) && remove_empty_tree(full) != 0)
                ok = fail_errno("removing the folder", full);
            if (ok && fo_rename(staged, full) != 0) ok = fail_errno("moving into place", full);
        } else if (ok && errno != ENOENT) {
            ok = fail_errno("checking", staged);
        }
        free(staged);
        free(full);
        if (!ok) return 0;
    }
    /* Make the new names durable: the parent of every written file, once each. */
    for (uint32_t i = 0; i < ops->count; i++) {
        const entry_t* e = &ops->items[i];
        if (e->kind != KIND_WRITE) continue;
        if (lastSynced != NULL && same_parent(lastSynced, e->path)) continue;
        lastSynced = e->path;
        char* full = join(patchDir, e->path);
        if (full == NULL) return FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
        *strrchr(full, '/') = '\0';
        int ok = fo_fsync_dir(full) == 0 || errno == ENOENT ? 1 : fail_errno("syncing", full);
        free(full);
        if (!ok) return 0;
    }
    if (fo_fsync_dir(patchDir) != 0) return fail_errno("syncing", patchDir);
    return 1;
}

/* Finishes a committed patch or discards an uncommitted one left in the
 * staging folder. 1 when the staging folder is gone afterwards; *rolled (when
 * given) tells whether a journal was carried out. */
static int recover(const char* patchDir, int* rolled)
{
    if (rolled != NULL) *rolled = 0;
    char* staging = join(patchDir, STAGING_NAME);
    char* journal = staging != NULL ? join(staging, JOURNAL_NAME) : NULL;
    if (journal == NULL) {
        free(staging);
        return FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
    }
    int ok = 1;
    struct stat st;
    if (lstat(staging, &st) != 0) {
        if (errno != ENOENT) ok = fail_errno("checking", staging);
        free(journal);
        free(staging);
        return ok;
    }
    int committed = 0;
    if (S_ISDIR(st.st_mode) && lstat(journal, &st) == 0) {
        entry_list ops = { 0 };
        int read = read_journal(journal, &ops);
        if (read < 0) ok = fail_errno("reading", journal);
        if (read > 0) {
            ok = roll_forward(patchDir, staging, &ops);
            /* Removing the journal ends the commit. */
            if (ok && fo_unlink(journal) != 0 && errno != ENOENT) ok = fail_errno("removing", journal);
            committed = ok;
        }
        entries_free(&ops);
    }
    if (rolled != NULL) *rolled = committed;
    if (committed) {
        /* The new content is in place; a staging folder left over is discarded next time. */
        if (fo_fsync_dir(staging) == 0 && remove_tree(staging) == 0) fo_fsync_dir(patchDir);
    } else if (ok) {
        if (remove_tree(staging) != 0) ok = fail_errno("discarding", staging);
        else if (fo_fsync_dir(patchDir) != 0) ok = fail_errno("syncing", patchDir);
    }
    free(journal);
    free(staging);
    return ok;
}

static void drop_staged(void)
{
    entries_free(&s_stagedOps);
    free(s_stagedDir);
    s_stagedDir = NULL;
    s_staged = 0;
}

static char* current_patch_dir(void)
{
    char* persistent = core_copy_persistent_path();
    if (persistent == NULL) return NULL;
    char* dir = join(persistent, PATCH_DIR_NAME);
    free(persistent);
    if (dir == NULL) FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
    return dir;
}

/* ------------------------------------------------------------ the API */

static int same_file_state(const struct stat* a, const struct stat* b)
{
    return a->st_dev == b->st_dev && a->st_ino == b->st_ino && a->st_size == b->st_size &&
           a->st_mtim.tv_sec == b->st_mtim.tv_sec && a->st_mtim.tv_nsec == b->st_mtim.tv_nsec;
}

static int apply(const char* patchDir, const char* patchFile, progress_t* prg)
{
    /* An earlier commit cut short is finished first; its staging must be gone. */
    if (!recover(patchDir, NULL)) return 0;
    /* Opening a FIFO would wait for a writer, and a device may act on open: only a
     * regular file is opened, and without blocking in case it was swapped meanwhile. */
    struct stat before, st;
    if (stat(patchFile, &st) != 0) return fail_errno("opening", patchFile);
    if (!S_ISREG(st.st_mode)) return FAIL(CORE_ERR_BAD_PATCH, "%s is not a regular file", patchFile);
    int fd = open(patchFile, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC);
    if (fd < 0) return fail_errno("opening", patchFile);
    if (fstat(fd, &before) != 0) {
        int ok = fail_errno("checking", patchFile);
        close(fd);
        return ok;
    }
    if (!S_ISREG(before.st_mode)) {
        close(fd);
        return FAIL(CORE_ERR_BAD_PATCH, "%s is not a regular file", patchFile);
    }
    int fdFlags = fcntl(fd, F_GETFL);
    if (fdFlags < 0 || fcntl(fd, F_SETFL, fdFlags & ~O_NONBLOCK) != 0) {
        int ok = fail_errno("opening", patchFile);
        close(fd);
        return ok;
    }
#if defined(__linux__)
    posix_fadvise(fd, 0, 0, POSIX_FADV_SEQUENTIAL);
#endif

    entry_list entries = { 0 };
    int ok = 1;
    uint64_t body = 0;
    if ((uint64_t)before.st_size < HEADER_SIZE + TRAILER_SIZE)
        ok = FAIL(CORE_ERR_BAD_PATCH, "patch file %s is truncated", patchFile);
    else {
        body = (uint64_t)before.st_size - TRAILER_SIZE;
        ok = scan_patch(fd, patchFile, body, &entries);
    }
    if (ok) ok = check_entries(patchDir, &entries);

    /* A patch without a Lua pack must not leave an older pack to be unpacked again. */
    int hasLuaPack = 0;
    for (uint32_t i = 0; ok && i < entries.count; i++) hasLuaPack |= strcmp(entries.items[i].path, LUA_PACK_NAME) == 0;
    if (ok && !hasLuaPack) {
        char* lua = join(patchDir, LUA_PACK_NAME);
        if (lua == NULL) ok = FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
        else if (lstat(lua, &st) == 0 && S_ISREG(st.st_mode)) {
            entry_t* e = entries_add(&entries);
            if (e == NULL || (e->path = malloc(sizeof LUA_PACK_NAME)) == NULL)
                ok = FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
            else {
                memcpy(e->path, LUA_PACK_NAME, sizeof LUA_PACK_NAME);
                e->kind = KIND_DELETE;
            }
        }
        free(lua);
    }

    /* The commit carries every path in one journal; one the recovery would not read is refused now. */
    if (ok && journal_size(&entries) > MAX_JOURNAL_BYTES)
        ok = FAIL(CORE_ERR_BAD_PATCH, "patch file %s has more entry paths than one commit can carry (%u bytes)", patchFile,
                  MAX_JOURNAL_BYTES);

    /* Pass two: hash the whole file and stage every written file in full. */
    char* staging = ok ? join(patchDir, STAGING_NAME) : NULL;
    uint8_t* buf = ok ? malloc(IO_CHUNK) : NULL;
    if (ok && (staging == NULL || buf == NULL)) ok = FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
    int staged = 0;
    if (ok) {
        char* dir = malloc(strlen(patchDir) + 1);
        if (dir == NULL) ok = FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
        else {
            strcpy(dir, patchDir);
            if (mkdir_parents(dir) != 0) ok = fail_errno("creating", patchDir);
            free(dir);
        }
        if (ok && fo_mkdir(staging) != 0) ok = fail_errno("creating", staging);
        staged = ok;
        if (ok && fo_fsync_dir(patchDir) != 0) ok = fail_errno("syncing", patchDir);
    }
    if (ok && lseek(fd, 0, SEEK_SET) != 0) ok = fail_errno("reading", patchFile);
    if (ok) {
        reader_t r = { .fd = fd, .file = patchFile, .body = body, .buf = buf, .progress = prg };
        md5_init(&r.md5);
        ok = stage_patch(&r, &entries, staging);
    }
    /* The checksum covers what pass two read; pass one's headers must be of the same file. */
    if (ok && (fstat(fd, &st) != 0 || !same_file_state(&before, &st)))
        ok = FAIL(CORE_ERR_BAD_PATCH, "patch file %s changed while it was applied", patchFile);
    if (ok && fo_fsync_dir(staging) != 0) ok = fail_errno("syncing", staging);
    if (!ok && staged) remove_tree(staging);

    if (ok) {
        s_stagedOps = entries;
        s_stagedDir = malloc(strlen(patchDir) + 1);
        if (s_stagedDir == NULL) {
            ok = FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
            s_stagedOps = (entry_list){ 0 };
            remove_tree(staging);
        } else {
            strcpy(s_stagedDir, patchDir);
            s_staged = 1;
            entries = (entry_list){ 0 };
        }
    }
    entries_free(&entries);
    free(staging);
    free(buf);
    close(fd);
    return ok;
}

CORE_API int32_t core_ApplyPatch(const char* patchFile, core_PatchPrgsUpdate update)
{
    if (!core_patch_enter()) return 0;
    int ok = 0;
    char* patchDir = current_patch_dir();
    if (patchDir == NULL) {
        /* status set */
    } else if (patchFile == NULL) {
        FAIL(CORE_ERR_NULL_ARGUMENT, "the patch file is NULL");
    } else if (s_staged) {
        FAIL(CORE_ERR_PATCH_PENDING, "the patch applied before is not saved yet");
    } else {
        progress_t prg = { update, 0.0f };
        progress(&prg, 0.0f);
        ok = apply(patchDir, patchFile, &prg);
        if (ok) {
            progress(&prg, 1.0f);
            core_set_status(CORE_OK, NULL);
        }
    }
    free(patchDir);
    core_patch_leave();
    return ok;
}

CORE_API int32_t core_SaveFilePackPatch(void)
{
    if (!core_patch_enter()) return 0;
    int ok = 0;
    char* patchDir = current_patch_dir();
    if (patchDir != NULL) {
        if (s_staged && strcmp(s_stagedDir, patchDir) == 0) {
            char* staging = join(patchDir, STAGING_NAME);
            if (staging == NULL) FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
            else if (write_journal(staging, &s_stagedOps)) {
                /* Committed: from here on only rolling forward is possible. */
                drop_staged();
                int rolled = 0;
                ok = recover(patchDir, &rolled);
                /* A journal that was written and then not carried out is no success. */
                if (ok && !rolled) ok = FAIL(CORE_ERR_IO, "the journal written in %s was not read back", staging);
            }
            free(staging);
        } else {
            /* Nothing staged: persisted already, unless an earlier commit was cut short. */
            ok = recover(patchDir, NULL);
        }
        if (ok) core_set_status(CORE_OK, NULL);
    }
    free(patchDir);
    core_patch_leave();
    return ok;
}

CORE_API void core_CloseFilePack(void)
{
    if (!core_patch_enter()) return;
    char* persistent = core_copy_persistent_path();
    if (persistent != NULL) {
        if (s_staged) {
            char* staging = join(s_stagedDir, STAGING_NAME);
            drop_staged();
            /* Uncommitted: what is left is discarded at the next start at the latest. */
            if (staging != NULL) remove_tree(staging);
            free(staging);
        }
        core_set_status(CORE_OK, NULL);
    }
    free(persistent);
    core_patch_leave();
}

int patch_after_set_app_path(const char* persistentPath)
{
    drop_staged();
    char* patchDir = join(persistentPath, PATCH_DIR_NAME);
    if (patchDir == NULL) return FAIL(CORE_ERR_OUT_OF_MEMORY, "out of memory");
    int ok = recover(patchDir, NULL);
    free(patchDir);
    return ok;
}

void patch_on_destroy(void)
{
    /* A staged patch that was never saved is discarded at the next start. */
    drop_staged();
}

CORE_API void core_SetFaultInjection(int32_t atOperation, int32_t mode)
{
    if (!core_patch_enter()) return;
    s_fileOps = 0;
    s_faultAt = atOperation;
    s_faultMode = (mode == CORE_FAULT_FAIL || mode == CORE_FAULT_KILL) ? mode : CORE_FAULT_NONE;
    core_set_status(CORE_OK, NULL);
    core_patch_leave();
}

CORE_API int32_t core_GetFileOperationCount(void)
{
    return s_fileOps;
}
