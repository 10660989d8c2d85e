/*
 * gamecore: the native companion library of the game client.
 *
 * Calling convention: cdecl. Strings are null-terminated UTF-8, owned by the
 * caller for the duration of the call; the library copies what it keeps.
 * Boolean results are 32-bit integers, non-zero meaning true.
 */
#ifndef GAMECORE_H
#define GAMECORE_H

#include <stdint.h>

#if defined(_WIN32)
#  define CORE_API __declspec(dllexport)
#else
#  define CORE_API __attribute__((visibility("default")))
#endif

#ifdef __cplusplus
extern "C" {
#endif

/* Result of the last lifecycle call (core_Init, core_Destroy, core_SetAppPath)
 * made on the calling thread; see core_GetLastStatus. */
enum core_Status {
    CORE_OK = 0,
    CORE_ERR_NOT_INITIALISED = 1,     /* call ignored: core_Init not called, or core_Destroy since */
    CORE_ERR_ALREADY_INITIALISED = 2, /* core_Init ignored: already initialised, state kept */
    CORE_ERR_NULL_ARGUMENT = 3,       /* call ignored: a required string was NULL */
    CORE_ERR_OUT_OF_MEMORY = 4        /* call ignored: the copy could not be allocated */
};

/* Progress of a patch being applied, 0 to 1, called on the applying thread. */
typedef void (*core_PatchPrgsUpdate)(float prgs);

/* Lifecycle. Misuse never crashes: the call is ignored and the status says why. */
CORE_API void core_Init(void);
CORE_API void core_Destroy(void);
CORE_API void core_SetAppPath(const char* appDataPath, const char* appPersistentPath);

/* Queries; they leave the last status unchanged. */
CORE_API int32_t core_GetLastStatus(void);
CORE_API int32_t core_IsInitialised(void);

/* Copy the path set by core_SetAppPath into buf (at most bufLen - 1 bytes, then
 * a terminator; nothing is written when buf is NULL or bufLen <= 0). Returns
 * the path's full length in bytes without the terminator, so a result >= bufLen
 * means the copy was cut short; -1 when no path is set. */
CORE_API int32_t core_GetAppDataPath(char* buf, int32_t bufLen);
CORE_API int32_t core_GetPersistentPath(char* buf, int32_t bufLen);

/* The patch functions (core_ApplyPatch, core_SaveFilePackPatch,
 * core_CloseFilePack) come with the patch-file format. */

#ifdef __cplusplus
}
#endif

#endif
