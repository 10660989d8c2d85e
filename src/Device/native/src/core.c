#include "gamecore.h"

#include <pthread.h>
#include <stdlib.h>
#include <string.h>

/* The calls are not expected to overlap, but the worker and the main thread
 * both reach the library, so the shared state stays behind one lock. */
static pthread_mutex_t s_lock = PTHREAD_MUTEX_INITIALIZER;
static int s_initialised;
static char* s_appDataPath;
static char* s_persistentPath;

/* Per thread, like errno: a caller reads the status of its own last call. */
static _Thread_local int32_t t_lastStatus = CORE_OK;

static char* copy_string(const char* s)
{
    size_t len = strlen(s);
    char* copy = malloc(len + 1);
    if (copy != NULL) memcpy(copy, s, len + 1);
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
        t_lastStatus = CORE_ERR_ALREADY_INITIALISED;
    } else {
        s_initialised = 1;
        t_lastStatus = CORE_OK;
    }
    pthread_mutex_unlock(&s_lock);
}

CORE_API void core_Destroy(void)
{
    pthread_mutex_lock(&s_lock);
    if (!s_initialised) {
        t_lastStatus = CORE_ERR_NOT_INITIALISED;
    } else {
        clear_paths();
        s_initialised = 0;
        t_lastStatus = CORE_OK;
    }
    pthread_mutex_unlock(&s_lock);
}

CORE_API void core_SetAppPath(const char* appDataPath, const char* appPersistentPath)
{
    pthread_mutex_lock(&s_lock);
    if (!s_initialised) {
        t_lastStatus = CORE_ERR_NOT_INITIALISED;
    } else if (appDataPath == NULL || appPersistentPath == NULL) {
        t_lastStatus = CORE_ERR_NULL_ARGUMENT;
    } else {
        char* data = copy_string(appDataPath);
        char* persistent = copy_string(appPersistentPath);
        if (data == NULL || persistent == NULL) {
            /* Keep the previous paths rather than half of the new pair. */
            free(data);
            free(persistent);
            t_lastStatus = CORE_ERR_OUT_OF_MEMORY;
        } else {
            clear_paths();
            s_appDataPath = data;
            s_persistentPath = persistent;
            t_lastStatus = CORE_OK;
        }
    }
    pthread_mutex_unlock(&s_lock);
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

static int32_t copy_out(const char* path, char* buf, int32_t bufLen)
{
    if (path == NULL) return -1;
    size_t len = strlen(path);
    if (len > INT32_MAX - 1) len = INT32_MAX - 1;
    if (buf != NULL && bufLen > 0) {
        size_t n = len < (size_t)bufLen - 1 ? len : (size_t)bufLen - 1;
        memcpy(buf, path, n);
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
