#!/usr/bin/env bash
# CPU the game burns at rest on the launcher in a virtual X screen. Runs the built game twice under xvfb-run,
# for a short and a long run, and reports the difference, so start-up and boot do not count: what is left is
# what the idle launcher costs per second of wall time (cores busy) and the frames it drew per second.
#
#   bench/cpu-at-rest.sh [SHORT_FRAMES] [LONG_FRAMES]     (defaults 120 and 720; build Release first)
set -euo pipefail

cd "$(dirname "$0")/.."
short=${1:-120}
long=${2:-720}
game="src/Game/bin/Release/net10.0/Game"
[[ -x "$game" ]] || { echo "cpu-at-rest: build first (dotnet build Client.slnx -c Release)"; exit 1; }
command -v xvfb-run >/dev/null || { echo "cpu-at-rest: xvfb-run is missing (apt-get install -y xvfb xauth)"; exit 1; }
[[ -x /usr/bin/time ]] || { echo "cpu-at-rest: /usr/bin/time is missing (apt-get install -y time)"; exit 1; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# One run: prints "user sys wall" of the game process alone (the X server is not counted).
run() {
    local frames=$1
    xvfb-run -a -s "-screen 0 1280x720x24" \
        /usr/bin/time -f "%U %S %e" -o "$work/time-$frames" \
        "$game" --frames "$frames" --persistent "$work/persistent-$frames" --width 1280 --height 720 \
        >"$work/log-$frames" 2>&1
    cat "$work/time-$frames"
}

read -r su ss sw < <(run "$short")
read -r lu ls lw < <(run "$long")
python3 - "$short" "$su" "$ss" "$sw" "$long" "$lu" "$ls" "$lw" "$(nproc)" <<'PY'
import sys
s, su, ss, sw, l, lu, ls, lw, cores = sys.argv[1:]
s, l, cores = int(s), int(l), int(cores)
su, ss, sw, lu, ls, lw = map(float, (su, ss, sw, lu, ls, lw))
print(f"machine: {cores} cores")
for n, u, y, w in ((s, su, ss, sw), (l, lu, ls, lw)):
    print(f"{n:6d} frames: user {u:7.2f} s  sys {y:6.2f} s  wall {w:6.2f} s")
dcpu = (lu + ls) - (su + ss)
dwall = lw - sw
if dwall <= 0:
    sys.exit("cpu-at-rest: the long run was not longer than the short one; give more frames")
print(f"at rest: {dcpu / dwall:5.2f} cores busy, {(l - s) / dwall:6.1f} frames per second "
      f"({(l - s)} frames in {dwall:.2f} s)")
PY
