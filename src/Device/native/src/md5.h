/* MD5 (RFC 1321): the patch file's checksum and the optional per-entry digest. */
#ifndef GAMECORE_MD5_H
#define GAMECORE_MD5_H

#include <stddef.h>
#include <stdint.h>

typedef struct {
    uint32_t state[4];
    uint64_t length; /* bytes hashed so far */
    uint8_t block[64];
    size_t used;     /* bytes waiting in block */
} md5_ctx;

void md5_init(md5_ctx* ctx);
void md5_update(md5_ctx* ctx, const void* data, size_t len);
void md5_final(md5_ctx* ctx, uint8_t digest[16]);

#endif
