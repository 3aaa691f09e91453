#!/usr/bin/env bash
# Runs the commands of a how-to guide as a reader would, from the current folder (the repository root), and
# checks the output the guide shows. What runs is marked in the info string of a fenced block:
#   ```sh / ```bash        runs (with -e and pipefail); the guide fails when the block does
#   ```sh norun            shown only
#   ```sh background port=N [name=X]
#                          a server the guide starts "in another terminal": started in a process group of its own,
#                          waited for until 127.0.0.1:N accepts connections, stopped when the guide ends
#   ```text expect[=X]     every non-empty line must appear in the output of the last foreground block (or of the
#                          background block named X); "…" in a line stands for any text
# Usage: bash scripts/run-guide.sh GUIDE.md   (KEEP=1 keeps the block scripts and outputs and prints their folder)
set -euo pipefail

guide=${1:?usage: run-guide.sh GUIDE.md}
[ -f "$guide" ] || { echo "run-guide: $guide does not exist" >&2; exit 2; }
# One guide run at a time on a machine: guides use fixed folders under /tmp and fixed ports.
# (check-fresh-checkout.sh holds the lock for all its guides and says so in GUIDE_LOCK_HELD.)
if [ "${GUIDE_LOCK_HELD:-}" != 1 ]; then
  exec 9> "${TMPDIR:-/tmp}/gamehost-guides.lock"
  flock 9
fi
work=$(mktemp -d)
background=()
block_timeout=${BLOCK_TIMEOUT:-600}

stop_servers() {
  local pid
  for pid in "${background[@]}"; do
    kill -TERM -- "-$pid" 2>/dev/null || true
  done
  for pid in "${background[@]}"; do
    for _ in $(seq 50); do kill -0 -- "-$pid" 2>/dev/null || break; sleep 0.1; done
    kill -KILL -- "-$pid" 2>/dev/null || true
  done
}
finish() {
  stop_servers
  if [ "${KEEP:-}" = 1 ]; then echo "run-guide: blocks and outputs kept in $work"; else rm -rf "$work"; fi
}
trap finish EXIT

fail() {
  echo "run-guide: $guide, block at line $1: $2" >&2
  if [ -n "${3:-}" ] && [ -f "$3" ]; then echo "--- output (last 40 lines) ---" >&2; tail -n 40 "$3" >&2; echo "---" >&2; fi
  exit 1
}

port_open() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

# Exit status 0 when every expected line (pieces split at "…", in order within one output line) is found.
check_expected() {
  awk -v sep="…" '
    NR == FNR { if ($0 != "") want[++n] = $0; next }
    { out[++m] = $0 }
    END {
      missing = 0
      for (i = 1; i <= n; i++) {
        k = split(want[i], piece, sep); found = 0
        for (j = 1; j <= m && !found; j++) {
          rest = out[j]; ok = 1
          for (p = 1; p <= k && ok; p++) {
            if (piece[p] == "") continue
            at = index(rest, piece[p])
            if (at == 0) ok = 0; else rest = substr(rest, at + length(piece[p]))
          }
          found = ok
        }
        if (!found) { print "  missing: " want[i]; missing++ }
      }
      exit missing > 0
    }' "$1" "$2"
}

run_block() {
  local line=$1 info=$2 body=$3 n=$4
  local script="$work/block-$n.sh" out="$work/block-$n.out"
  printf '%s' "$body" > "$script"
  if [[ " $info " == *" background "* ]]; then
    local port name=""
    [[ $info =~ port=([0-9]+) ]] || fail "$line" "a background block needs port=N"
    port=${BASH_REMATCH[1]}
    [[ $info =~ name=([A-Za-z0-9_-]+) ]] && name=${BASH_REMATCH[1]}
    port_open "$port" && fail "$line" "port $port is already in use; stop what listens there first"
    echo "== [$guide:$line] started in the background (port $port)"
    setsid bash -eo pipefail "$script" > "$out" 2>&1 < /dev/null &
    local pid=$!
    background+=("$pid")
    [ -n "$name" ] && ln -sf "$out" "$work/named-$name.out"
    for _ in $(seq 1800); do
      port_open "$port" && return 0
      kill -0 "$pid" 2>/dev/null || fail "$line" "the server ended before it listened on port $port" "$out"
      sleep 0.1
    done
    fail "$line" "nothing listened on port $port after 180 s" "$out"
  fi
  echo "== [$guide:$line] $(head -n 1 "$script")"
  local rc
  set +e
  timeout "$block_timeout" bash -eo pipefail "$script" < /dev/null 2>&1 | tee "$out"
  rc=${PIPESTATUS[0]}
  set -e
  [ "$rc" = 0 ] || fail "$line" "exited with status $rc" "$out"
  ln -sf "$out" "$work/last.out"
}

expect_block() {
  local line=$1 info=$2 body=$3 n=$4 source="$work/last.out"
  [[ $info =~ expect=([A-Za-z0-9_-]+) ]] && source="$work/named-${BASH_REMATCH[1]}.out"
  [ -e "$source" ] || fail "$line" "no output to compare with (expect needs a block that ran before it)"
  printf '%s' "$body" > "$work/expect-$n.txt"
  local report
  report=$(check_expected "$work/expect-$n.txt" "$source") || fail "$line" "output differs from the guide:"$'\n'"$report" "$source"
}

# Collect the fenced blocks, then run them in order.
n=0 ran=0 in_block=0 info="" start=0 body=""
while IFS= read -r text || [ -n "$text" ]; do
  n=$((n + 1))
  if [ $in_block = 0 ] && [[ $text =~ ^\`\`\`(.*)$ ]]; then
    in_block=1 info=${BASH_REMATCH[1]} start=$n body=""
  elif [ $in_block = 1 ] && [[ $text =~ ^\`\`\`[[:space:]]*$ ]]; then
    in_block=0
    read -r lang _ <<< "$info" || true
    if [[ " $info " == *" expect "* || " $info " == *" expect="* ]]; then
      expect_block "$start" "$info" "$body" "$n"
    elif [[ $lang == sh || $lang == bash ]] && [[ " $info " != *" norun "* ]]; then
      run_block "$start" "$info" "$body" "$n"
      ran=$((ran + 1))
    elif [ -z "$lang" ] && [[ $body =~ ^(dotnet|xvfb-run|bash|nginx|curl)[[:space:]] ]]; then
      echo "== [$guide:$start] note: commands in a block without a language are shown, not run (mark it sh to run it, sh norun to keep it shown)"
    fi
  elif [ $in_block = 1 ]; then
    body+="$text"$'\n'
  fi
done < "$guide"
[ $in_block = 0 ] || fail "$start" "the block is never closed"
echo "== $guide: $ran blocks ran"
