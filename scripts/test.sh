#!/usr/bin/env bash
# Runs every test of the solution. On a fresh machine it first installs what the tests need
# (Xvfb for the window tests, fonts for the text tests, ffmpeg and sox for the media tests, nginx and curl for the
# content-server tests and guides) when running as root, then runs the tests under a virtual display, and last a
# newcomer's first steps on a fresh copy of the checkout: the README's run command and every how-to's commands.
# A test skipped for want of something of the machine (its skip reason starts "[needs NAME]": a window, nginx, ffmpeg,
# sox, python3, a font file) is named in the closing lines; a developer's run only warns, while under CI (GAMEHOST_CI=1,
# which .ci/run sets) such a skip fails the run.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
[ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
[ -f /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc ] || need+=(fonts-noto-cjk)
command -v ffmpeg >/dev/null 2>&1 || need+=(ffmpeg)
command -v sox >/dev/null 2>&1 || need+=(sox)
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || need+=(nginx)
command -v curl >/dev/null 2>&1 || need+=(curl)
command -v python3 >/dev/null 2>&1 || need+=(python3)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing ${need[*]} ..."
    { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null; } \
      || echo "Installing ${need[*]} failed: the tests that need them will be skipped." >&2
  else
    echo "${need[*]} missing and cannot be installed here: the tests that need them will be skipped." >&2
  fi
fi

log=$(mktemp)
results=$(mktemp -d)
trap 'rm -rf "$log" "$results"' EXIT
# Besides the console, one TRX file per test assembly: it holds each skipped test's reason.
run=(dotnet test GameHost.slnx -c Release --logger trx --results-directory "$results")
status=0
if command -v xvfb-run >/dev/null 2>&1; then
  # -noreset: an X server resets when its last client leaves and refuses connections meanwhile;
  # windows open and close all through the run, so keep the server up.
  xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "${run[@]}" 2>&1 | tee "$log" || status=$?
else
  "${run[@]}" 2>&1 | tee "$log" || status=$?
fi

fresh=0
bash scripts/check-fresh-checkout.sh 2>&1 | tee -a "$log" || fresh=$?
[ $fresh = 0 ] || status=1

# One closing line over all test assemblies, and one for the fresh checkout.
counts=$(awk '/(Passed|Failed)! +- +Failed:/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1)
       }
     }
     END { printf "%d %d %d\n", p, f, s }' "$log")
read -r passed failed skipped <<< "$counts"

# Skips for want of the machine, from the TRX files: one line per need with how many, why and which tests.
wants=$(awk '
  function unxml(t) { gsub(/&quot;/, "\"", t); gsub(/&apos;/, "\047", t); gsub(/&lt;/, "<", t); gsub(/&gt;/, ">", t); gsub(/&amp;/, "\\&", t); return t }
  /<UnitTestResult / { name = ""; if ($0 ~ /outcome="NotExecuted"/ && match($0, /testName="[^"]*"/)) name = unxml(substr($0, RSTART + 10, RLENGTH - 11)) }
  name != "" && /<Message>\[needs [^]]*\]/ {
    m = $0; sub(/.*<Message>\[needs /, "", m); sub(/<\/Message>.*/, "", m)
    need = m; sub(/\].*/, "", need); why = m; sub(/^[^]]*\] */, "", why)
    count[need]++
    if (!((need, why) in seen)) { seen[need, why] = 1; reasons[need] = reasons[need] (reasons[need] == "" ? "" : "; ") unxml(why) }
    if (count[need] <= 5) tests[need] = tests[need] (tests[need] == "" ? "" : ", ") name
    name = ""
  }
  END {
    for (need in count) {
      more = count[need] > 5 ? sprintf(" and %d more", count[need] - 5) : ""
      printf "%d skipped for want of %s (%s): %s%s\n", count[need], need, reasons[need], tests[need], more
    }
  }' "$results"/*.trx 2>/dev/null | sort || true)
wanted=0
[ -z "$wants" ] || wanted=$(printf '%s\n' "$wants" | awk '{ n += $1 } END { print n }')
# Skips the TRX files do not show (a file not written) cannot be told apart from skips for want of the machine.
read_back=$(cat "$results"/*.trx 2>/dev/null | grep -c 'outcome="NotExecuted"' || true)
unread=$(( skipped > read_back ? skipped - read_back : 0 ))
[ $unread = 0 ] || wants=$(printf '%s\n%s' "$wants" "$unread skipped whose reason no TRX file holds" | sed '/^$/d')

summary="$passed passed, $failed failed, $skipped skipped"
[ $wanted = 0 ] || summary="$summary ($wanted for want of the machine, named below)"
[ $unread = 0 ] || summary="$summary ($unread whose reason no TRX file holds)"
echo "$summary"
if [ -n "$wants" ]; then
  if [ "${GAMEHOST_CI:-}" = 1 ]; then
    echo "CI fails: tests were skipped for want of the machine (CI must run them all):"
    status=1
  else
    echo "warning: tests were skipped for want of the machine (CI fails on this):"
  fi
  printf '%s\n' "$wants" | sed 's/^/  /'
fi
if [ $fresh = 0 ]; then echo "fresh checkout: the README's run command and the how-tos work"; else echo "fresh checkout: FAILED (see above)"; fi
exit $status
