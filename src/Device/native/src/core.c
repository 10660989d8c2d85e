#include "gamecore.h"
#include "internal.h"

#include <pthread.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

/* The calls are not expected to overlap, but the worker and the main thread
 * both reach the library, so the shared state stays behind one lock. */
static pthread_mutex_t s_lock = PTHREAD_MUTEX_INITIALIZER;
static int s_initialised;
static char* s_appDataPath;
static char* s_persistentPath;

/* Patch work (and the lifecycle calls that touch it) is serialised separately,
 * so the queries stay answerable while a patch is applied. Lock order: this
 * one first, then s_lock. */
static pthread_mutex_t s_patchLock = PTHREAD_MUTEX_INITIALIZER;
static _Thread_local int t_inPatchCall;

/* Per thread, like errno: a caller reads the status of its own last call. */
static _Thread_local int32_t t_lastStatus = CORE_OK;
static _Thread_local char t_lastMessage[1024];

void core_set_status(int32_t status, const char* format, ...)
{
    t_lastStatus = status;
    t_lastMessage[0] = '\0';
    if (format != NULL) {
        va_list args;
        va_start(args, format);
        vsnprintf(t_lastMessage, sizeof t_lastMessage, format, args);
        va_end(args);
    }
}

int core_patch_enter(void)
{
    if (t_inPatchCall) {
        core_set_status(CORE_ERR_BUSY, "called from inside the progress callback");
        return 0;
    }
    pthread_mutex_lock(&s_patchLock);
    t_inPatchCall = 1;
    return 1;
}

void core_patch_leave(void)
{
    t_inPatchCall = 0;
    pthread_mutex_unlock(&s_patchLock);
}

static char* copy_string(const char* s)
{
    size_t len = strlen(s);
    char* copy = malloc(len + 1);
    if (copy != NULL) memcpy(copy, s, len + 1);
    return copy;
}

char* core_copy_persistent_path(void)
{
    char* copy = NULL;
    pthread_mutex_lock(&s_lock);
    if (!s_initialised) {
        core_set_status(CORE_ERR_NOT_INITIALISED, "the core is not initialised");
    } else if (s_persistentPath == NULL) {
        core_set_status(CORE_ERR_NO_APP_PATH, "no app path is set");
    } else {
        copy = copy_string(s_persistentPath);
        if (copy == NULL) core_set_status(CORE_ERR_OUT_OF_MEMORY, "out of memory");
    }
    pthread_mutex_unlock(&s_lock);
    return copy;
}

static void clear_paths(void)
{
    free(s_appDataPath);
    free(s_persistentPath);
    s_appDataPath = NULL;
    s_persistentPath = NULL;
}

CORE_API void core_Init(void)
{
    pthread_mutex_lock(&s_lock);
    if (s_initialised) {
        core_set_status(CORE_ERR_ALREADY_INITIALISED, "the core is already initialised");
    } else {
        s_initialised = 1;
        core_set_status(CORE_OK, NULL);
    }
    pthread_mutex_unlock(&s_lock);
}

CORE_API void core_Destroy(void)
{
    if (!core_patch_enter()) return;
    pthread_mutex_lock(&s_lock);
    int destroyed = 0;
    if (!s_initialised) {
        core_set_status(CORE_ERR_NOT_INITIALISED, "the core is not initialised");
    } else {
        clear_paths();
        s_initialised = 0;
        destroyed = 1;
        core_set_status(CORE_OK, NULL);
    }
    pthread_mutex_unlock(&s_lock);
    if (destroyed) patch_on_destroy();
    core_patch_leave();
}

CORE_API void core_SetAppPath(const char* appDataPath, const char* appPersistentPath)
{
    if (!core_patch_enter()) return;
    char* persistent = NULL;
    pthread_mutex_lock(&s_lock);
    if (!s_initialised) {
        core_set_status(CORE_ERR_NOT_INITIALISED, "the core is not initialised");
    } else if (appDataPath == NULL || appPersistentPath == NULL) {
        core_set_status(CORE_ERR_NULL_ARGUMENT, "a path is NULL");
    } else {
        char* data = copy_string(appDataPath);
        persistent = copy_string(appPersistentPath);
        char* kept = copy_string(appPersistentPath);
        if (data == NULL || persistent == NULL || kept == NULL) {
            /* Keep the previous paths rather than half of the new pair. */
            free(data);
            free(persistent);
            free(kept);
            persistent = NULL;
            core_set_status(CORE_ERR_OUT_OF_MEMORY, "out of memory");
        } else {
            clear_paths();
            s_appDataPath = data;
            s_persistentPath = kept;
            core_set_status(CORE_OK, NULL);
        }
    }
    pthread_mutex_unlock(&s_lock);
    /* The start of a run: finish or discard what an interrupted patch left. */
    if (persistent != NULL) patch_after_set_app_path(persistent);
    free(persistent);
    core_patch_leave();
}

CORE_API int32_t core_GetLastStatus(void)
{
    return t_lastStatus;
}

CORE_API int32_t core_IsInitialised(void)
{
    pthread_mutex_lock(&s_lock);
    int32_t result = s_initialised ? 1 : 0;
    pthread_mutex_unlock(&s_lock);
    return result;
}

static int32_t copy_out(const char* text, char* buf, int32_t bufLen)
{
    if (text == NULL) return -1;
    size_t len = strlen(text);
    if (len > INT32_MAX - 1) len = INT32_MAX - 1;
    if (buf != NULL && bufLen > 0) {
        size_t n = len < (size_t)bufLen - 1 ? len : (size_t)bufLen - 1;
        memcpy(buf, text, n);
        buf[n] = '\0';
    }
    return (int32_t)len;
}

CORE_API int32_t core_GetAppDataPath(char* buf, int32_t bufLen)
{
    pthread_mutex_lock(&s_lock);
    int32_t result = copy_out(s_appDataPath, buf, bufLen);
    pthread_mutex_unlock(&s_lock);
    return result;
}

CORE_API int32_t core_GetPersistentPath(char* buf, int32_t bufLen)
{
    pthread_mutex_lock(&s_lock);
    int32_t result = copy_out(s_persistentPath, buf, bufLen);
    pthread_mutex_unlock(&s_lock);
    return result;
}

CORE_API int32_t core_GetLastMessage(char* buf, int32_t bufLen)
{
    return copy_out(t_lastMessage, buf, bufLen);
}
