#!/usr/bin/env bash
# Records what the desktop build really plays: a private PulseAudio server with a null sink, the game pointed
# at it, the sink's monitor recorded with parec, then measured with sox. Needs pulseaudio, parec, sox, Xvfb.
#   tools/mix-check/capture-desktop.sh OUT.wav SECONDS [game options...]
# The game runs against the clock (no --frames), so the recording is real time; it is stopped after SECONDS.
set -euo pipefail
out=${1:?output wav}; seconds=${2:?seconds}; shift 2
root="$(cd "$(dirname "$0")/../.." && pwd)"
game="$root/src/Blockvolley.Desktop/bin/Debug/net10.0/Blockvolley"
[[ -x "$game" ]] || dotnet build -nologo -v quiet "$root/src/Blockvolley.Desktop"

tmp=$(mktemp -d)
export HOME="$tmp/home" XDG_RUNTIME_DIR="$tmp/run"
mkdir -p "$HOME" "$XDG_RUNTIME_DIR"; chmod 700 "$XDG_RUNTIME_DIR"
pulse_pid=""; rec_pid=""; game_pid=""
# The game runs in a process group of its own (xvfb-run, Xvfb and the game), so it is stopped as a whole.
stop_game() {
  [[ -n "$game_pid" ]] || return 0
  kill -- -"$game_pid" 2>/dev/null || true
  wait "$game_pid" 2>/dev/null || true
  game_pid=""
}
cleanup() {
  stop_game
  for p in "$rec_pid" "$pulse_pid"; do [[ -n "$p" ]] && kill "$p" 2>/dev/null || true; done
  wait 2>/dev/null || true
  rm -rf "$tmp"
}
trap cleanup EXIT

pulseaudio -n --daemonize=no --exit-idle-time=-1 --disable-shm \
  -L "module-null-sink sink_name=capture rate=44100 channels=2" \
  -L "module-native-protocol-unix socket=$XDG_RUNTIME_DIR/pulse.sock auth-anonymous=1" >"$tmp/pulse.log" 2>&1 &
pulse_pid=$!
export PULSE_SERVER="unix:$XDG_RUNTIME_DIR/pulse.sock"
for _ in $(seq 1 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink capture

parec --device=capture.monitor --rate=44100 --channels=2 --format=s16le --file-format=wav "$tmp/rec.wav" &
rec_pid=$!
setsid xvfb-run -a -s "-screen 0 1280x1024x24" "$game" --data-dir "$tmp/data" --window 360x640 "$@" >"$tmp/game.log" 2>&1 </dev/null &
game_pid=$!
sleep "$seconds"
stop_game
sleep 0.3
kill "$rec_pid" 2>/dev/null || true; wait "$rec_pid" 2>/dev/null || true; rec_pid=""
cp "$tmp/rec.wav" "$out"
grep -i "audio\|sound" "$tmp/game.log" || true
